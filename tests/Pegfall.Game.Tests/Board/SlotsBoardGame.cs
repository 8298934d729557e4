using Pegfall.Engine.Audio;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Pegfall.Engine.Net;
using Pegfall.Engine.Ui;
using Pegfall.Framework.Events;
using Pegfall.Game.Board;
using Pegfall.Game.Board.Slots;
using Pegfall.Game.Board.Tokens;
using Pegfall.Game.Hosting;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Board;

/// <summary>
/// A new player on the board against the in-process server, booted as the game boots: registered, logged in,
/// configured, the board open. Server draws are fixed through the raffle's settings.
/// </summary>
internal sealed class BoardGame : IAsyncDisposable
{
    private readonly List<(UserDataType Type, object? Old, object? New)> _changes = new();
    private readonly List<(string Name, object? Arg)> _links = new();

    private BoardGame(GameHarness game, RecordingTransport http)
    {
        Game = game;
        Http = http;
    }

    public GameHarness Game { get; }
    public RecordingTransport Http { get; }
    public GameUIForm Board { get; private set; } = null!;
    public BoardPlay Play { get; private set; } = null!;
    public BoardTokens Tokens => Play.Tokens;
    public SlotMachine Slots => Play.Slots;
    public UserDataComponent Data => GF.UserData;

    /// <summary>Player-data changes heard since the board opened.</summary>
    public IReadOnlyList<(UserDataType Type, object? Old, object? New)> Changes => _changes;

    /// <summary>What the board asked of the activity client and the red packet.</summary>
    public IReadOnlyList<(string Name, object? Arg)> Links => _links;

    /// <summary>Tokens shown since the board opened.</summary>
    public int TokensShown => _tokensShown.Count;

    /// <summary>The token of every showing, in order (a pooled instance appears once per showing).</summary>
    public IReadOnlyList<TokenEntity> TokenShowings => _tokensShown;

    private readonly List<TokenEntity> _tokensShown = new();

    public static readonly string[] ReelPrizeIds =
        { "slot_coin_s", "slot_coin_m", "slot_coin_l", "slot_coin_xl", "slot_usd_s", "slot_usd_l", "slot_chip", "slot_lucky7" };

    /// <summary>Raffle settings: every spin wins <paramref name="prizeId"/> (or never wins when null).</summary>
    public static Dictionary<string, string?> Draw(string? prizeId, double chip = 0, double mustAdv = 0, double prizeMp = 0, double mpValue = 2)
    {
        var s = new Dictionary<string, string?>
        {
            ["Pegfall:Raffle:FreeWinChance"] = prizeId == null ? "0" : "1",
            ["Pegfall:Raffle:PaidWinChance"] = prizeId == null ? "0" : "1",
            ["Pegfall:Raffle:DefaultPrizeWeight"] = "0",
            ["Pegfall:Raffle:ChipChance"] = chip.ToString(CultureInfo.InvariantCulture),
            ["Pegfall:Raffle:MustAdvChance"] = mustAdv.ToString(CultureInfo.InvariantCulture),
            ["Pegfall:Raffle:PrizeMpChance"] = prizeMp.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var id in ReelPrizeIds) s["Pegfall:Raffle:PrizeWeights:" + id] = id == prizeId ? "1" : "0";
        for (var i = 0; i < 5; i++) s["Pegfall:Raffle:PrizeMpValues:" + i] = mpValue.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    /// <summary>
    /// Boots the game as a player starts it (the whole boot chain) and waits for the board. Without
    /// <paramref name="ads"/> no advertisement fills, so no interstitial covers the board in the middle of a test;
    /// with it the ad network keeps the build's (or the test's own) settings.
    /// A returning player unless <paramref name="tutorial"/>: a new player's board opens under its tutorial.
    /// </summary>
    public static async Task<BoardGame> StartAsync(Dictionary<string, string?>? server = null, bool paid = true, bool ads = true, bool tutorial = false,
        IAudioBackend? audio = null)
    {
        var http = new RecordingTransport(new HttpClientTransport());
        var fill = BuildSettings.Current.GetString(AdFillRate);
        if (!ads) BuildSettings.Override(AdFillRate, "0");
        GameHarness game;
        try
        {
            game = await GameHarness.StartAsync(new HarnessOptions
            {
                ServerSettings = server ?? new Dictionary<string, string?>(),
                Host = new HeadlessHostOptions { Http = http, Audio = audio },
                Game = o => o with { Attribution = paid ? "paid" : "organic", ThrowOnCallbackException = true },
            });
        }
        catch
        {
            BuildSettings.Override(AdFillRate, fill);
            throw;
        }
        var board = new BoardGame(game, http) { _fill = fill };
        try
        {
            if (!tutorial) BoardScreenKit.ReturningPlayer();
            await game.RunUntilAsync(() => GameUIForm.Open is { Available: true } && GF.Procedure.CurrentProcedure is GameProcedure
                && !GF.BuiltinView.rootNode.Active, 60f);
            board.Board = GameUIForm.Open!;
            board.Play = board.Board.Play;
            GF.Event.Subscribe(UserDataChangedEventArgs.EventId, board.OnChanged);
            GF.Event.Subscribe(ShowEntitySuccessEventArgs.EventId, board.OnEntityShown);
            BoardLinks.Observer = (name, arg) => board._links.Add((name, arg));
            game.RunFrames(2);
            return board;
        }
        catch
        {
            await board.DisposeAsync();
            throw;
        }
    }

    private const string AdFillRate = "AdFillRate";
    private string _fill = "";

    public async ValueTask DisposeAsync()
    {
        BoardLinks.Observer = null;
        try
        {
            await Game.DisposeAsync();
        }
        finally
        {
            BuildSettings.Override(AdFillRate, _fill);
        }
    }

    // ---- playing ----

    /// <summary>Shows a token of <paramref name="type"/> just over hole <paramref name="hole"/>'s floor, below the pegs.</summary>
    public void DropOver(int hole, int type = PrizeData.TypeCoins)
    {
        var at = HoleTop(hole);
        GF.Entity.SpawnToken(new PrizeData { type = type, amount = 1 }, new Vector3(at, 0f));
    }

    /// <summary>A tapped token (a free dollar token while the player has some) over hole <paramref name="hole"/>.</summary>
    public void TapOver(int hole) => Tokens.CreateOneToken(new Vector3(HoleTop(hole), 0f));

    public Vector2 HoleTop(int hole) => Board.HoleRoot.Children[hole].WorldPosition + new Vector2(0f, 0.7f);

    /// <summary>Runs until no token is falling and no amount flying, then lets the balances redraw.</summary>
    public async Task SettleAsync(float max = 30f)
    {
        await Game.RunUntilAsync(() =>
            GF.Entity.GetEntityGroup(nameof(Const.EntityGroup.Token))!.EntityCount == 0
            && GF.Entity.GetAllLoadingEntityIds().Length == 0
            && Tokens.InFlight.Count == 0, max);
        Game.RunFrames(3);
    }

    /// <summary>Runs until a spin has started and its result was handled.</summary>
    public async Task SpinToEndAsync()
    {
        await Game.RunUntilAsync(() => Board.IsRolling, 20f);
        await Game.RunUntilAsync(() => !Board.IsRolling, 30f);
    }

    /// <summary>The prize id each reel shows on its middle line.</summary>
    public string[] ShownPrizes() => Enumerable.Range(0, SlotRules.ReelCount).Select(r =>
    {
        var items = Slots.ItemsOf(r);
        var k = Enumerable.Range(0, items.Count).OrderBy(i => Math.Abs(items[i].LocalPosition.Y)).First();
        Assert.Equal(0f, items[k].LocalPosition.Y, 2);
        return Slots.prizeSlotIds[r][k];
    }).ToArray();

    public bool AllBulbs(bool on) => Board.HoleToggles.All(t => t.IsOn == on);

    /// <summary>Lights the ninth bulb, as the last token of a round does: a spin starts.</summary>
    public void LightTheNinth()
    {
        LightAllQuietly();
        Slots.SwithLights(false, 1);
        Slots.SwithLights(true, 1);
    }

    /// <summary>Every bulb on without telling the machine, so tokens bouncing anywhere start no spin.</summary>
    public void LightAllQuietly()
    {
        foreach (var bulb in Board.HoleToggles) bulb.SetIsOnWithoutNotify(true);
    }

    /// <summary>The open form of <paramref name="view"/>, or null.</summary>
    public UIFormBase? Dialog(UIViews view)
    {
        var asset = GF.UI.GetUIFormAssetName(view);
        return GF.UI.GetUIForm(asset)?.Logic as UIFormBase;
    }

    /// <summary>Runs until the form of <paramref name="view"/> is open (a form opens a frame after it is asked for).</summary>
    public async Task<UIFormBase> DialogAsync(UIViews view, float max = 3f)
    {
        await Game.RunUntilAsync(() => Dialog(view) != null, max);
        return Dialog(view)!;
    }

    public void Close(UIFormBase form) => GF.UI.CloseUIForm(form.UIForm);

    /// <summary>The envelope's message box is up.</summary>
    public bool TipsShown => GF.BuiltinView.tipsDialog.Active;

    /// <summary>Presses the message box's main button (OK, Reconnect, Retry), as a player would.</summary>
    public void PressTips()
    {
        var positive = GF.BuiltinView.tipsDialog.GetComponentsInChildren<Button>(includeInactive: true)[1];
        Game.Click(positive.Node);
    }

    public bool LoadingShown => GF.BuiltinView.loadingNode.Active;

    public IEnumerable<(UserDataType Type, object? Old, object? New)> ChangesOf(UserDataType type) => _changes.Where(c => c.Type == type);

    // ---- plumbing ----

    private void OnChanged(object? sender, GameEventArgs e)
    {
        if (e is UserDataChangedEventArgs a) _changes.Add((a.Type, a.OldValue, a.Value));
    }

    private void OnEntityShown(object? sender, GameEventArgs e)
    {
        if (e is ShowEntitySuccessEventArgs { Entity.Logic: TokenEntity token }) _tokensShown.Add(token);
    }
}

/// <summary>Passes requests on and keeps each one's path and form fields; can answer the next request to a path itself.</summary>
internal sealed class RecordingTransport(IHttpTransport inner) : IHttpTransport
{
    private readonly ConcurrentQueue<(string Path, Dictionary<string, string> Fields)> _sent = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<HttpResult>> _canned = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new();

    public IReadOnlyList<(string Path, Dictionary<string, string> Fields)> Sent => _sent.ToArray();

    public IEnumerable<Dictionary<string, string>> To(string path) => Sent.Where(s => s.Path == path).Select(s => s.Fields);

    private readonly ConcurrentQueue<(string Path, string Body)> _answered = new();

    /// <summary>The bodies the server answered to <paramref name="path"/>, in order of arrival.</summary>
    public IEnumerable<string> AnswersTo(string path) => _answered.ToArray().Where(a => a.Path == path).Select(a => a.Body);

    /// <summary>The next request to <paramref name="path"/> is answered with this code (and no data) instead of the server's.</summary>
    public void Refuse(string path, int code) => Can(path, new HttpResult(true, 200,
        Encoding.UTF8.GetBytes($"{{\"code\":{code},\"data\":null,\"msg\":\"Refused by the test.\",\"title\":\"TIPS\"}}")));

    /// <summary>The next request to <paramref name="path"/> is answered 200 with <paramref name="dataJson"/> as its "data".</summary>
    public void Answer(string path, string dataJson) => Can(path, new HttpResult(true, 200,
        Encoding.UTF8.GetBytes($"{{\"code\":200,\"data\":{dataJson},\"msg\":\"success\",\"title\":\"TIPS\"}}")));

    /// <summary>The next request to <paramref name="path"/> fails in transport.</summary>
    public void Drop(string path) => Can(path, HttpResult.Failed("connection reset by the test"));

    /// <summary>Requests to <paramref name="path"/> wait until <see cref="Release"/>, so the game plays on meanwhile.</summary>
    public void Hold(string path) => _held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string path)
    {
        if (_held.TryRemove(path, out var gate)) gate.TrySetResult();
    }

    private void Can(string path, HttpResult result) => _canned.GetOrAdd(path, _ => new ConcurrentQueue<HttpResult>()).Enqueue(result);

    public Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
    {
        var url = request.Url;
        var at = url.IndexOf("/app/", StringComparison.Ordinal);
        var path = at >= 0 ? url[(at + 5)..] : url;
        _sent.Enqueue((path, Form(request)));
        if (_canned.TryGetValue(path, out var queue) && queue.TryDequeue(out var canned)) return Task.FromResult(canned);
        if (_held.TryGetValue(path, out var gate)) return AfterAsync(gate.Task, path, request, cancellationToken);
        return RecordAsync(path, request, cancellationToken);
    }

    private async Task<HttpResult> AfterAsync(Task gate, string path, HttpRequestData request, CancellationToken cancellationToken)
    {
        await gate.ConfigureAwait(false);
        return await RecordAsync(path, request, cancellationToken).ConfigureAwait(false);
    }

    private async Task<HttpResult> RecordAsync(string path, HttpRequestData request, CancellationToken cancellationToken)
    {
        var result = await inner.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (result.TransportOk) _answered.Enqueue((path, Encoding.UTF8.GetString(result.Body ?? [])));
        return result;
    }

    private static Dictionary<string, string> Form(HttpRequestData request)
    {
        var fields = new Dictionary<string, string>();
        if (request.ContentType?.Contains("x-www-form-urlencoded", StringComparison.Ordinal) != true) return fields;
        var text = Encoding.UTF8.GetString(request.Body ?? []);
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq < 0) continue;
            fields[Uri.UnescapeDataString(pair[..eq])] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return fields;
    }
}
