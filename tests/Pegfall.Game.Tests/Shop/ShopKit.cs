using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Pegfall.Engine.Core;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shop;
using Pegfall.Game.Tests.Board;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Shop;

/// <summary>
/// The shop's screens reached from a real board against the in-process server. Balances and gifts the board would
/// take long to earn are written into the server's store (as an operator would), then the client learns them the
/// way it always does: from the server's answers.
/// </summary>
internal static class ShopKit
{
    /// <summary>A paid player's board with the shop's gifts given by <paramref name="gifts"/> (the shipped list when null).</summary>
    public static async Task<BoardGame> StartAsync(JsonArray? gifts = null, bool paid = true, Action<JsonObject>? config = null,
        IReadOnlyDictionary<string, string?>? serverSettings = null)
    {
        var settings = new Dictionary<string, string?>(serverSettings ?? new Dictionary<string, string?>());
        if (gifts != null || config != null)
            settings["Pegfall:ConfigDir"] = ConfigDir(doc =>
            {
                if (gifts != null) doc["agiotageCfgList"] = gifts.DeepClone();
                config?.Invoke(doc);
            });
        return await BoardGame.StartAsync(settings, paid: paid, ads: false);
    }

    public static JsonObject Gift(string id, int type, double rules, string describe = "Gift") => new()
    {
        ["acfgId"] = id,
        ["type"] = type,
        ["rules"] = rules,
        ["describe"] = describe,
    };

    /// <summary>The shipped configurations changed by <paramref name="change"/>, in a folder the server seeds from.</summary>
    private static string ConfigDir(Action<JsonObject> change)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegfall-shop-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var file in new[] { "paid.json", "organic.json" })
        {
            using var stream = typeof(Pegfall.Server.ServerHost).Assembly.GetManifestResourceStream("Pegfall.Server.Configuration.Defaults." + file)!;
            var doc = JsonNode.Parse(stream)!.AsObject();
            change(doc);
            File.WriteAllText(Path.Combine(dir, file), doc.ToJsonString());
        }
        return dir;
    }

    /// <summary>Sets the player's balances in the server's store; the client's copy is set to match, as a login would.</summary>
    public static void SetBalances(BoardGame b, int cents, long coins)
    {
        Execute(b, "UPDATE players SET cents = $cents, coins = $coins WHERE uid = $uid;", ("$cents", cents), ("$coins", coins));
        b.Data.USD = cents;
        b.Data.COINS = coins;
    }

    public static int ServerCents(BoardGame b) => Convert.ToInt32(Scalar(b, "SELECT cents FROM players WHERE uid = $uid;"));

    public static long ServerCoins(BoardGame b) => Convert.ToInt64(Scalar(b, "SELECT coins FROM players WHERE uid = $uid;"));

    private static SqliteConnection Open(BoardGame b)
    {
        var path = Path.Combine(b.Game.Server!.DataDirectory, "pegfall.db");
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 10 }.ToString());
        connection.Open();
        return connection;
    }

    private static void Execute(BoardGame b, string sql, params (string Name, object Value)[] args)
    {
        using var connection = Open(b);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$uid", b.Data.UUID);
        foreach (var (name, value) in args) command.Parameters.AddWithValue(name, value);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static object Scalar(BoardGame b, string sql)
    {
        using var connection = Open(b);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$uid", b.Data.UUID);
        return command.ExecuteScalar()!;
    }

    /// <summary>Presses a board button by its node name and waits until <paramref name="view"/> shows (past its fade).</summary>
    public static async Task<T> PressBoardAsync<T>(BoardGame b, string buttonName, UIViews view) where T : UIFormBase
    {
        b.Game.Click(b.Board.Node.FindDescendant(buttonName)!);
        await b.Game.RunUntilAsync(() => b.Game.UI.Has(view), 5f);
        b.Game.RunSeconds(0.5f);
        return b.Game.UI.Get<T>();
    }

    /// <summary>Opens the shop from the board's SHOP button and waits for its cards.</summary>
    public static async Task<ShopUIForm> OpenShopAsync(BoardGame b)
    {
        var shop = await PressBoardAsync<ShopUIForm>(b, "SHOP", UIViews.ShopUIForm);
        await b.Game.RunUntilAsync(() => shop.shopData != null && !GF.BuiltinView.loadingNode.Active, 10f);
        b.Game.RunFrames(2);
        return shop;
    }

    public static Node Card(ShopUIForm shop, int index) => shop.ShownCards.ElementAt(index);

    public static string CardText(Node card) => card.FindDescendant("Progress")!.FindDescendant("Text")!.GetComponent<Engine.Ui.Text.RichLabel>()!.Text;

    public static float CardBar(Node card) => card.FindDescendant("Progress")!.GetComponent<Engine.Ui.Slider>()!.Value;
}
