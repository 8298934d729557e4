using Pegfall.Engine.Net;
using Pegfall.Game.Ads;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>The board's two interstitial gates: the chance of each kind, and the pause after an interstitial was dismissed.</summary>
public class InterAdPacingTests
{
    private const string Url = ActivityGame.FakeUrl;

    /// <summary>How many of <paramref name="times"/> requests asked the ad service for an interstitial.</summary>
    private static int Asks(Action request, int times = 1)
    {
        var asked = 0;
        for (var i = 0; i < times; i++)
        {
            GF.AD.showInterAdCallback = null;
            request();
            if (GF.AD.showInterAdCallback != null) asked++;
        }
        return asked;
    }

    [Fact]
    public async Task Each_kind_of_board_interstitial_comes_with_its_own_chance()
    {
        await using var game = await ActivityGame.StartFakeAsync(new FakeHttpTransport());
        var html = HtmlRequest.Instance;

        Assert.Equal(0, Asks(() => html.ShowInterAd(0), 200));
        Assert.Equal(200, Asks(() => html.ShowInterAd(2), 200));
        Assert.InRange(Asks(() => html.ShowInterAd(1), 2000), 1740, 1860);
        Assert.InRange(Asks(() => html.ShowInterAd(3), 2000), 900, 1100);
        Assert.Equal(0, Asks(() => html.ShowInterAd(4), 200));
        Assert.True(html.isShowInterAd);
    }

    [Fact]
    public async Task A_dismissed_interstitial_closes_its_own_gate_for_the_servers_interval()
    {
        var http = new FakeHttpTransport()
            .Respond(Url + "NewLogin", ActivityGame.LoginAnswer(ballIntervalTime: 60, debrisIntervalTime: 45))
            .Respond(Url + "PageInfo", ActivityGame.PageAnswer());
        await using var game = await ActivityGame.StartFakeAsync(http);
        await ActivityGame.LogInAsync(game);
        var html = HtmlRequest.Instance;

        // Being shown changes nothing; being dismissed closes the gate.
        Assert.Equal(1, Asks(() => html.ShowInterAd(2)));
        GF.AD.showInterAdCallback!(ADResult.Start);
        Assert.Equal(1, Asks(() => html.ShowInterAd(2)));
        GF.AD.showInterAdCallback!(ADResult.Close);
        Assert.Equal(0, Asks(() => html.ShowInterAd(2), 20));

        // The drop-reward gate is a gate of its own, with its own interval.
        Assert.Equal(1, Asks(html.ShowDebrisInterAd));
        GF.AD.showInterAdCallback!(ADResult.Close);
        Assert.Equal(0, Asks(html.ShowDebrisInterAd));

        game.RunSeconds(44.9f);
        Assert.Equal(0, Asks(html.ShowDebrisInterAd));
        game.RunSeconds(0.2f);
        Assert.Equal(1, Asks(html.ShowDebrisInterAd));
        Assert.Equal(0, Asks(() => html.ShowInterAd(2)));

        game.RunSeconds(14.8f);
        Assert.Equal(0, Asks(() => html.ShowInterAd(2)));
        game.RunSeconds(0.2f);
        Assert.Equal(1, Asks(() => html.ShowInterAd(2)));
    }
}
