using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Engine.Net;
using Pegfall.Engine.Ui;
using Pegfall.Game.Board;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using Pegfall.Game.Web;

namespace Pegfall.Game.Tests.Web;

/// <summary>Driving the activity panels from the board of a booted game.</summary>
internal static class PanelKit
{
    public const float BootSeconds = 60f;

    /// <summary>Boots a returning player (no tutorial) to the board and waits until the activity login record has arrived.</summary>
    public static async Task<GameUIForm> BootToBoardAsync(GameHarness game)
    {
        Board.BoardScreenKit.ReturningPlayer();
        await game.RunUntilAsync(() => GameUIForm.Open != null && HtmlRequest.Instance.loginData != null, BootSeconds);
        // The board's reminders are read once a second.
        await game.RunAsync(1.2f);
        return GameUIForm.Open!;
    }

    public static Node BoardButton(GameUIForm board, string name) =>
        board.Node.FindDescendant(name) ?? throw new InvalidOperationException("The board has no " + name);

    /// <summary>The board's red dot on its check-in or wheel button.</summary>
    public static bool RedDot(GameUIForm board, string button) => BoardButton(board, button).FindChild("red")!.Active;

    /// <summary>Presses the board's CHECK-IN and waits until the panel has drawn its days.</summary>
    public static async Task<HtmlSignPanel> OpenSignAsync(GameHarness game, GameUIForm board)
    {
        game.Click(BoardButton(board, "HtmlSign"));
        await game.RunUntilAsync(() => game.UI.Find<HtmlSignPanel>()?.IsLoaded == true, 10f);
        return game.UI.Get<HtmlSignPanel>();
    }

    /// <summary>Presses the board's WHEEL and waits until the panel has drawn its wheel.</summary>
    public static async Task<HtmlWherePanel> OpenWheelAsync(GameHarness game, GameUIForm board)
    {
        game.Click(BoardButton(board, "HtmlWhere"));
        return await WheelShownAsync(game);
    }

    public static async Task<HtmlWherePanel> WheelShownAsync(GameHarness game)
    {
        await game.RunUntilAsync(() => game.UI.Find<HtmlWherePanel>()?.isInit == true, 10f);
        return game.UI.Get<HtmlWherePanel>();
    }

    /// <summary>The text of the toast on screen, or null when none is.</summary>
    public static string? Toast(GameHarness game) => game.UI.Find<Pegfall.Game.Shell.Forms.ToastTips>()?.toastText.Text;

    public static bool Interactable(Button button) => button.Interactable && button.Node.ActiveInHierarchy;

    /// <summary>The wheel's angle folded into [0, 360).</summary>
    public static float Folded(float degrees) => ((degrees % 360f) + 360f) % 360f;
}

/// <summary>Passes requests on and keeps every answer's text by the path it came from.</summary>
internal sealed class AnswerLog(IHttpTransport inner) : IHttpTransport
{
    private readonly ConcurrentQueue<(string Path, string Text)> _answers = new();

    public IReadOnlyList<(string Path, string Text)> Answers => _answers.ToArray();

    public int Count(string path) => Answers.Count(a => a.Path.EndsWith("/" + path, StringComparison.Ordinal));

    /// <summary>The last answer to <paramref name="path"/> as JSON.</summary>
    public JsonNode? Last(string path) =>
        Answers.Where(a => a.Path.EndsWith("/" + path, StringComparison.Ordinal)).Select(a => JsonNode.Parse(a.Text)).LastOrDefault();

    public async Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
    {
        var result = await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
        _answers.Enqueue((new Uri(request.Url).AbsolutePath, result.Text));
        return result;
    }
}
