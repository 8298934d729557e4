/*
 * Gives the red packet tests a common start: a fake server with scripted answers, a logged-in
 * game, and helpers that open a form and wait until it can be pressed. StartAsync comes first,
 * since OpenAsync runs that game's frames while it waits. Forms are found through the static GF.UI
 * and not through the game passed in.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Pegfall.Engine.Net;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Tests.Web;

namespace Pegfall.Game.Tests.RedPacket;

/// <summary>A logged-in red packet against a fake activity server, and its screens opened as the game opens them.</summary>
internal static class PacketKit
{
    public const string Url = ActivityGame.FakeUrl;

    /// <summary>A game logged in to the fake activity server; every key or video gains <paramref name="gain"/> percent.</summary>
    public static async Task<(GameHarness Game, FakeHttpTransport Http)> StartAsync(float loginBonus = 2f, float gain = 3f, Action<FakeHttpTransport>? answers = null)
    {
        // The answer below captures this running total, so it grows with each request, 15.5 and
        // then 18.5 at the default gain, and starts afresh for each game.
        var main = 12.5f;
        var http = new FakeHttpTransport()
            .Respond(Url + "NewLogin", ActivityGame.LoginAnswer(unlockProgress: main, progress: loginBonus))
            .Respond(Url + "PageInfo", ActivityGame.PageAnswer())
            .Respond(Url + "IncreaseProgress", _ =>
            {
                main += gain;
                return Ok(new JsonObject { ["code"] = 200, ["data"] = new JsonObject { ["unlockProgress"] = main, ["progress"] = gain } }.ToJsonString());
            });
        // Runs before the game starts, so a test's own answers are in place by the time of the
        // login.
        answers?.Invoke(http);
        var game = await ActivityGame.StartFakeAsync(http);
        try
        {
            await ActivityGame.LogInAsync(game);
            return (game, http);
        }
        catch
        {
            // The caller never receives the game when the login fails, so it has to be disposed
            // here. After a success the caller owns it.
            await game.DisposeAsync();
            throw;
        }
    }

    /// <summary>A "HistoryRecord" answer of <paramref name="count"/> key steps of 1.5 % each.</summary>
    public static string History(int count, string addType = "1")
    {
        // The index becomes the minute, so the third entry reads 11:02:00; counts up to 60 keep
        // the times valid.
        var list = new JsonArray();
        for (var i = 0; i < count; i++)
            list.Add(new JsonObject { ["changeTime"] = $"2025-06-10 11:{i:00}:00", ["progress"] = 1.5, ["addType"] = addType });
        return new JsonObject { ["code"] = 200, ["data"] = new JsonObject { ["historyRecord"] = list } }.ToJsonString();
    }

    public static async Task<T> OpenAsync<T>(GameHarness game, UIViews view, bool dialog = false) where T : UIFormBase
    {
        if (dialog) GF.UI.ShowDialog(view);
        else GF.UI.ShowUIForm(view);
        // A loading form has no logic yet and fails the pattern, so the wait covers loading as
        // well as the moment it accepts input. That is why the result below can't be null.
        await game.RunUntilAsync(() => Form<T>(view) is { Available: true, Interactable: true }, 5f);
        return Form<T>(view)!;
    }

    /// <summary>
    /// Null when the view has no form or its logic is of another type.
    /// </summary>
    public static T? Form<T>(UIViews view) where T : UIFormBase =>
        GF.UI.GetUIForm(GF.UI.GetUIFormAssetName(view))?.Logic as T;

    public static bool IsOpen(UIViews view) => GF.UI.HasUIForm(view) || GF.UI.IsLoadingUIForm(view);

    /// <summary>The text is on screen, across the lines it wraps into.</summary>
    public static bool Shows(GameHarness game, string text) => string.Join(" ", game.ScreenTexts()).Contains(text, StringComparison.Ordinal);

    public static HttpResult Ok(string body) => new(true, 200, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// Keeps the decimal point on machines whose culture writes a comma: 2.5 stays "2.5".
    /// </summary>
    public static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
