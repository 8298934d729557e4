using System.Globalization;
using Pegfall.Engine.Net;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>The 7-day check-in cycle counted on the device: the day index, the once-a-day panel opening and the red dot.</summary>
public class CheckInDayTests
{
    [Theory]
    [InlineData("2025-06-10")]
    [InlineData("2025-12-28")] // the cycle's fourth day is 31 December, its fifth 1 January
    public async Task Each_calendar_day_counts_once_and_opens_the_check_in_panel_once_on_days_two_to_seven(string firstDay)
    {
        var start = DateTime.ParseExact(firstDay, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var http = new FakeHttpTransport().Respond(ActivityGame.FakeUrl + "NewLogin", ActivityGame.LoginAnswer());
        await using var game = await ActivityGame.StartFakeAsync(http, DateTime.SpecifyKind(start.AddHours(9), DateTimeKind.Utc));
        var html = HtmlRequest.Instance;

        // One start of the game each: days after the first, hour of the day, then what the start counts and shows.
        var starts = new (int Day, int Hour, int Index, int FirstLogin, int Again, bool RedDot)[]
        {
            (0, 9, 1, 1, 1, true),
            (0, 23, 1, 1, 1, false),
            (1, 0, 2, 2, 3, true),
            (1, 18, 2, 3, 3, false),
            (2, 8, 3, 2, 3, true),
            (3, 8, 4, 2, 3, true),
            (4, 8, 5, 2, 3, true),
            (4, 23, 5, 3, 3, false),
            (5, 8, 6, 2, 3, true),
            (6, 8, 7, 2, 3, true),
            // Past the cycle the stamp is no longer moved: every start is a new day, and nothing is due any more.
            (7, 8, 8, 3, 3, false),
            (7, 9, 9, 3, 3, false),
            (9, 8, 10, 3, 3, false),
        };
        foreach (var s in starts)
        {
            var when = start.AddDays(s.Day).AddHours(s.Hour);
            game.Clock.UtcNow = DateTime.SpecifyKind(when, DateTimeKind.Utc);
            html.InitHtml();
            var at = when.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            Assert.True(s.Index == html.CurDayIndex, $"{at}: day index {html.CurDayIndex}, expected {s.Index}");
            Assert.True(s.RedDot == HtmlRequest.IsSign, $"{at}: red dot {HtmlRequest.IsSign}");
            Assert.True(s.FirstLogin == html.IsFirstLogin(), $"{at}: first call");
            Assert.True(s.Again == html.IsFirstLogin(), $"{at}: second call");
            // The player checks in, which clears the red dot until the next counted day.
            HtmlRequest.IsSign = false;
        }
    }

    [Fact]
    public async Task The_day_count_survives_a_restart_of_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-checkin-" + Guid.NewGuid().ToString("N"));
        try
        {
            var http = new FakeHttpTransport().Respond(ActivityGame.FakeUrl + "NewLogin", ActivityGame.LoginAnswer());
            await using (var first = await ActivityGame.StartFakeAsync(http, ActivityGame.DefaultStart, dataDirectory: dir))
            {
                HtmlRequest.Instance.InitHtml();
                Assert.Equal(1, HtmlRequest.Instance.IsFirstLogin());
            }

            await using var second = await ActivityGame.StartFakeAsync(http, ActivityGame.DefaultStart.AddDays(1), dataDirectory: dir);
            HtmlRequest.Instance.InitHtml();
            Assert.Equal(2, HtmlRequest.Instance.CurDayIndex);
            Assert.Equal(2, HtmlRequest.Instance.IsFirstLogin());
            Assert.StartsWith("2025-06-11 12:00", GF.Prefs.GetString(HtmlRequest.RecordTimeKey));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task An_unreadable_stamp_counts_as_a_new_day_instead_of_stopping_the_login()
    {
        var http = new FakeHttpTransport().Respond(ActivityGame.FakeUrl + "NewLogin", ActivityGame.LoginAnswer());
        await using var game = await ActivityGame.StartFakeAsync(http);
        GF.Prefs.SetString(HtmlRequest.RecordTimeKey, "not a date");
        GF.Prefs.SetInt("HtmlSignDayKey", 3);

        HtmlRequest.Instance.InitHtml();

        Assert.Equal(4, HtmlRequest.Instance.CurDayIndex);
        Assert.StartsWith("2025-06-10 12:00", GF.Prefs.GetString(HtmlRequest.RecordTimeKey));
        await game.RunUntilAsync(() => HtmlRequest.Instance.loginData != null);
    }

    [Theory]
    [InlineData("2025-06-10 00:00:00", "2025-06-10 23:59:59", true)]
    [InlineData("2025-06-10 23:59:59", "2025-06-11 00:00:00", false)]
    [InlineData("2025-12-31 23:59:59", "2026-01-01 00:00:01", false)]
    [InlineData("2024-06-10 12:00:00", "2025-06-10 12:00:00", false)]
    [InlineData("2024-12-31 08:00:00", "2024-12-31 20:00:00", true)] // day 366 of a leap year
    [InlineData("2025-06-11 08:00:00", "2025-06-10 08:00:00", true)] // the clock went back: not a new day
    public void A_stamp_is_still_today_until_the_date_moves_on(string stamp, string now, bool sameDay)
    {
        static DateTime At(string text) => DateTime.ParseExact(text, HtmlRequest.TimeFormat, CultureInfo.InvariantCulture);
        Assert.Equal(sameDay, HtmlRequest.IsSameDay(At(stamp), At(now)));
    }
}
