using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.UI;
using Pegfall.Game.Board;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

/// <summary>
/// Opens the board in a game without a server: the data tables loaded, a known configuration, the server clock set,
/// and any screens the board opens that are not built yet stood in for by a plain stub form.
/// </summary>
internal static class BoardScreenKit
{
    /// <summary>A point of the peg field (design pixels) where no panel lies.</summary>
    public static readonly Vector2 FieldPoint = new(360f, 700f);

    public static InitValues SampleInit() => new()
    {
        initCMP = [1, 2, 3, 5, 10, 5, 3, 2, 1],
        initCoins = 30,
        initUsdBalls = 0,
        cooldownTime = 300,
        usdConversionRate = 5,
        lightenBTCdTime = 10,
        blockBTCdTime = 30,
        hintCdTime = 10,
    };

    public static async Task<(GameHarness Game, GameUIForm Board)> OpenAsync(Action<GameHarness>? before = null, InitValues? init = null)
    {
        var game = await GameHarness.StartShellAsync();
        try
        {
            GF.UserData.Config = new ConfigData { initInfo = init ?? SampleInit() };
            GF.UserData.loginTime = game.Clock.Now.AddSeconds(-GF.UserData.realtimeSinceStartup);
            ReturningPlayer();
            before?.Invoke(game);
            GF.UI.ShowUIForm(UIViews.GameUIForm);
            await game.RunUntilAsync(() => GameUIForm.Open != null, 5f);
            return (game, GameUIForm.Open!);
        }
        catch
        {
            await game.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A player who has been through the board's tutorial, so the board opens without it. Call before the board
    /// opens; a test of the tutorial itself leaves it out (or sets "UserData.GUIDE_ON" back in its own setup).
    /// </summary>
    public static void ReturningPlayer() => GF.Setting.SetBool(Const.UserData.GUIDE_ON, false);

    /// <summary>Energy straight into the store, before or after the board opened.</summary>
    public static void SetEnergy(int token) => GF.UserData.TOKEN = token;

    /// <summary>Registers a stub for <paramref name="view"/> unless the real screen exists.</summary>
    public static void EnsureScreen(UIViews view)
    {
        var asset = GF.UI.GetUIFormAssetName(view);
        if (!GF.Resource.HasTemplate(asset)) GF.Resource.RegisterTemplate(asset, StubForm.Build);
    }

    /// <summary>Counts the openings of a view from now on, whatever opens it.</summary>
    public static Func<int> CountOpenings(UIViews view)
    {
        var asset = GF.UI.GetUIFormAssetName(view);
        var count = 0;
        GF.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, e) =>
        {
            if (e is OpenUIFormSuccessEventArgs s && s.UIForm?.UIFormAssetName == asset) count++;
        });
        return () => count;
    }

    public static UIForm? Form(UIViews view) => GF.UI.GetUIForm(GF.UI.GetUIFormAssetName(view));

    public static Dictionary<string, object?>? ParmsOf(UIViews view) => (Form(view)?.Logic as UIFormBase)?.UIParms;

    public static void Close(UIViews view)
    {
        if (Form(view) is { } f) GF.UI.CloseUIForm(f);
    }

    /// <summary>The frames at which energy went down while <paramref name="frames"/> frames ran.</summary>
    public static List<long> DropFrames(GameHarness game, int frames)
    {
        var list = new List<long>();
        var last = GF.UserData.TOKEN;
        for (var i = 0; i < frames; i++)
        {
            game.Step();
            var now = GF.UserData.TOKEN;
            for (var k = now; k < last; k++) list.Add(game.Host.Frames);
            last = now;
        }
        return list;
    }
}

/// <summary>A screen not built yet: a full-screen backdrop that takes the pointer, as any real dialog's does.</summary>
public sealed class StubForm : UIFormBase
{
    public static Node Build()
    {
        var (root, _) = ShellStyle.FormRoot<StubForm>("StubForm");
        ShellStyle.BackdropLayer(root);
        return root;
    }
}
