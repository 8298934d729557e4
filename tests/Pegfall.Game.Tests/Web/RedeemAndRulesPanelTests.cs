/*
 * Checks the redeem form's address rule, its reaction to a press of the redeem button, and the way
 * on to the rules page. OpenFromWheelAsync boots a game on canned server answers, logs in, opens
 * the wheel and presses its redeem button; Fill then writes the inputs, and the test clicks and
 * steps game time by hand. Outcomes are read from the toast, the shared loading node and the
 * confirmation window's scale, where Zero is hidden and One fully shown. The helper hands the
 * running game to its caller, which must dispose it.
 */
using System.Numerics;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>The redeem form's checks and confirmation window, and the rules page, reached from the wheel.</summary>
public class RedeemAndRulesPanelTests
{
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("Player.One+gifts@Example.COM", true)]
    [InlineData("o'neil-x@mail.example.co.uk", true)]
    [InlineData("a@b.c", true)]
    [InlineData("player.example.com", false)]
    [InlineData("player@example", false)]
    [InlineData("player@@example.com", false)]
    [InlineData("pla yer@example.com", false)]
    [InlineData(".player@example.com", false)]
    [InlineData("", false)]
    public void An_address_needs_word_characters_an_at_sign_and_a_dotted_domain(string source, bool valid) =>
        Assert.Equal(valid, HtmlRedeemPanel.IsEmail(source));

    /// <summary>
    /// Ownership of the game passes to the caller on success; a test disposes it through its "await
    /// using" line.
    /// </summary>
    private static async Task<(GameHarness Game, HtmlRedeemPanel Redeem)> OpenFromWheelAsync()
    {
        var http = new FakeHttpTransport()
            .Respond(ActivityGame.FakeUrl + "NewLogin", ActivityGame.LoginAnswer())
            .Respond(ActivityGame.FakeUrl + HtmlWherePanel.WheelTableUrl,
                """{"code":200,"data":{"wheelTable":[{"id":1,"rewardType":2,"rewardNum":100},{"id":2,"rewardType":1,"rewardNum":5}]}}""");
        var game = await ActivityGame.StartFakeAsync(http);
        try
        {
            // The login answer has to be in before the wheel is opened, so GetConfig is called
            // first and loginData is polled for up to 5 seconds.
            HtmlRequest.Instance.GetConfig();
            await game.RunUntilAsync(() => HtmlRequest.Instance.loginData != null, 5f);
            HtmlRequest.ShowWherePanel();
            var wheel = await PanelKit.WheelShownAsync(game);
            game.Click(wheel, HtmlWherePanel.RedeemTag);
            await game.RunUntilAsync(() => game.UI.Has(UIViews.HtmlRedeemPanel), 2f);
            game.RunFrames(2);
            return (game, game.UI.Get<HtmlRedeemPanel>());
        }
        catch
        {
            // A failed wait or click would otherwise leave a running game that no caller holds, so
            // it is disposed here before the exception goes on.
            await game.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Values go in by position: address, name, phone. Inputs beyond the given values are cleared.
    /// </summary>
    private static void Fill(HtmlRedeemPanel redeem, params string[] values)
    {
        for (var i = 0; i < redeem.inputObjs.Length; i++) redeem.inputObjs[i].Text = i < values.Length ? values[i] : "";
    }

    /// <summary>
    /// The third row fixes the order of the checks: with a bad address and an empty phone, the
    /// empty-field toast wins. The last row has all three fields filled, so only the address is at
    /// fault.
    /// </summary>
    [Theory]
    [InlineData(HtmlRedeemPanel.EmptyFieldToast, "", "Sam Player", "555 0100")]
    [InlineData(HtmlRedeemPanel.EmptyFieldToast, "player@example.com", "", "555 0100")]
    [InlineData(HtmlRedeemPanel.EmptyFieldToast, "not an address", "Sam Player", "")]
    [InlineData(HtmlRedeemPanel.NoTimesToast, "player.example.com", "Sam Player", "555 0100")]
    public async Task A_field_left_empty_or_an_address_without_an_at_sign_only_toasts(string toast, string email, string name, string phone)
    {
        var (game, redeem) = await OpenFromWheelAsync();
        await using var _ = game;
        Fill(redeem, email, name, phone);

        game.Click(redeem, HtmlRedeemPanel.RedeemTag);
        game.RunFrames(3);

        Assert.Equal(toast, PanelKit.Toast(game));
        Assert.False(GF.BuiltinView.loadingNode.Active);
        // A good address has its window up within 1.4 seconds of the click, so waiting 1.5 seconds
        // more shows that none was merely delayed.
        await game.RunAsync(1.5f);
        Assert.Equal(Vector2.Zero, redeem.subWinObj.LocalScale);
    }

    [Fact]
    public async Task A_good_address_shows_the_confirmation_after_a_second_and_takes_it_away_one_and_a_half_seconds_later()
    {
        var (game, redeem) = await OpenFromWheelAsync();
        await using var _ = game;
        Assert.Equal(3, redeem.inputObjs.Length);
        Assert.Equal(Vector2.Zero, redeem.subWinObj.LocalScale);
        Fill(redeem, "Sam.Player@Example.com", "Sam Player", "555 0100");

        game.Click(redeem, HtmlRedeemPanel.RedeemTag);
        // Time since the click adds up over the steps: still loading at 0.9 seconds, window shown
        // at 1.4, still shown at 2.7, gone at 3.1.
        game.RunSeconds(0.9f);
        Assert.True(GF.BuiltinView.loadingNode.Active);
        Assert.Equal(Vector2.Zero, redeem.subWinObj.LocalScale);

        game.RunSeconds(0.5f);
        Assert.Equal(Vector2.One, redeem.subWinObj.LocalScale);
        Assert.False(GF.BuiltinView.loadingNode.Active);
        game.RunSeconds(1.3f);
        Assert.Equal(Vector2.One, redeem.subWinObj.LocalScale);
        game.RunSeconds(0.4f);
        Assert.Equal(Vector2.Zero, redeem.subWinObj.LocalScale);
        Assert.Null(PanelKit.Toast(game));
    }

    [Fact]
    public async Task The_rules_open_from_the_redeem_form_above_every_activity_panel()
    {
        var (game, redeem) = await OpenFromWheelAsync();
        await using var _ = game;

        game.Click(redeem, HtmlRedeemPanel.RulesTag);
        await game.RunUntilAsync(() => game.UI.Has(UIViews.HtmlRulesPanel), 2f);
        var rules = game.UI.Get<HtmlRulesPanel>();

        Assert.Equal(HtmlRulesPanel.SortingOrder, rules.Node.SortingOrder);
        Assert.True(rules.Node.SortingOrder > redeem.Node.SortingOrder);
        Assert.True(game.HasText("ACTIVITY RULES", exact: true));
        game.Click(rules, "CloseBt");
        game.RunFrames(3);
        // Closing the rules removes that page alone; the redeem form and the wheel below it stay
        // open.
        Assert.False(game.UI.Has(UIViews.HtmlRulesPanel));
        Assert.True(game.UI.Has(UIViews.HtmlRedeemPanel));
        Assert.True(game.UI.Has(UIViews.HtmlWherePanel));
    }
}
