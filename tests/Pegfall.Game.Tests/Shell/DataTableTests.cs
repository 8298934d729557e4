using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.DataTables;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.DataTables;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Shell;

/// <summary>The framework alone (no game registry) with the game's shipped Assets, for the table rows and loader.</summary>
internal sealed class TableFramework : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-tables-" + Guid.NewGuid().ToString("N"));
    private readonly List<GameEventArgs> _events = new();

    public TableFramework()
    {
        Runtime = new EngineRuntime(new EngineServices { DataDirectory = _dir, ContentRoot = AppContext.BaseDirectory });
        Root = new FrameworkRoot(Runtime, new FrameworkOptions { ThrowOnCallbackException = true, LogToFile = false });
        Root.Start();
        foreach (var id in new[] { LoadDataTableSuccessEventArgs.EventId, LoadDataTableFailureEventArgs.EventId })
            Root.Event.Subscribe(id, (_, e) => _events.Add(Snapshot(e)));
    }

    public EngineRuntime Runtime { get; }
    public FrameworkRoot Root { get; }
    public DataTableComponent Tables => Root.DataTable;

    /// <summary>Success or failure answers seen so far, as (row type, asset, ok, user data).</summary>
    public List<(Type? Row, string Asset, bool Ok, object? UserData)> Answers { get; } = new();

    public void RunUntilAnswered(int answers)
    {
        for (var i = 0; i < 600 && Answers.Count < answers; i++)
        {
            Runtime.Tick(1f / 60f);
            if (Answers.Count < answers) Thread.Sleep(1);
        }
    }

    public DataTable<T> Parse<T>(string text, string name = "") where T : DataRowBase, new()
    {
        var table = Tables.CreateDataTable<T>(name);
        table.ParseData(text);
        return table;
    }

    public void Dispose()
    {
        Root.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameEventArgs Snapshot(GameEventArgs e)
    {
        switch (e)
        {
            case LoadDataTableSuccessEventArgs s: Answers.Add((s.DataRowType, s.DataTableAssetName, true, s.UserData)); break;
            case LoadDataTableFailureEventArgs f: Answers.Add((f.DataRowType, f.DataTableAssetName, false, f.UserData)); break;
        }
        return e;
    }
}

// Tables share the engine's process-wide tween manager with any game running, so they run with the games.
public class DataTableTests
{
    private static string Row(params string[] cells) => string.Join('\t', cells);

    [Fact]
    public void A_ui_row_reads_id_sort_order_template_pause_flag_and_group_after_the_marker_and_comment()
    {
        var row = new UITable();
        Assert.True(row.ParseDataRow(Row("", "21", "a comment", "30", "ShopUIForm", "True", "UIForm")));
        Assert.Equal(21, row.Id);
        Assert.Equal(30, row.SortOrder);
        Assert.Equal("ShopUIForm", row.UIPrefab);
        Assert.True(row.PauseCoveredUI);
        Assert.Equal("UIForm", row.UIGroup);
    }

    [Theory]
    [InlineData("\"ShopUIForm\"", "ShopUIForm")]
    [InlineData("\"\"Shop\"\"", "Shop")]
    [InlineData("\"say \"hi\" now\"", "say \"hi\" now")]
    [InlineData(" padded ", " padded ")]
    [InlineData("Map/Classic", "Map/Classic")]
    public void Texts_lose_surrounding_quotes_only(string cell, string expected)
    {
        var row = new MapTable();
        Assert.True(row.ParseDataRow(Row("", "1", "c", cell, "3")));
        Assert.Equal(expected, row.MapPfb);
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData(" 7 ", 7)]
    [InlineData("\"12\"", 12)]
    [InlineData("-3", -3)]
    public void Integers_allow_blanks_and_quotes(string cell, int expected)
    {
        var row = new MapTable();
        Assert.True(row.ParseDataRow(Row("", cell, "c", "Map/X", cell)));
        Assert.Equal(expected, row.Id);
        Assert.Equal(expected, row.TileSkinId);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("fAlSe", false)]
    public void Booleans_read_in_any_letter_case(string cell, bool expected)
    {
        var row = new UITable();
        Assert.True(row.ParseDataRow(Row("", "1", "c", "0", "X", cell, "Dialog")));
        Assert.Equal(expected, row.PauseCoveredUI);
    }

    [Theory]
    [InlineData("")]                                                  // an empty line is no row
    [InlineData("\t1\tc\t0\tX\tyes\tUIForm")]                        // not a boolean
    [InlineData("\tone\tc\t0\tX\tTrue\tUIForm")]                     // not an integer id
    [InlineData("\t1\tc\t0\tX\tTrue")]                               // the group is missing
    [InlineData("\t1.5\tc\t0\tX\tTrue\tUIForm")]                     // not a whole number
    public void A_bad_text_row_is_logged_and_stops_its_table(string bad)
    {
        using var log = Log.Capture();
        using var fw = new TableFramework();
        var text = string.Join('\n', "\t1\tfirst\t0\tA\tFalse\tUIForm", bad, "\t3\tafter\t0\tC\tFalse\tUIForm");
        var table = fw.Tables.CreateDataTable<UITable>();

        Assert.False(table.ParseData(text));

        Assert.Contains(Log.Format("Can not parse data row string '{0}'.", bad), log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { 1 }, table.Select(r => r.Id));
    }

    [Fact]
    public void Comment_lines_add_no_row()
    {
        using var fw = new TableFramework();
        var table = fw.Parse<TokenEntityTable>("#\tId\t\tPfbName\n#\tint\t\tstring\n\t1\tDollars\tToken/UsdToken\n# last\n\t2\tCoins\t\"Token/CoinToken\"\n");
        Assert.Equal(new[] { 1, 2 }, table.Select(r => r.Id));
        Assert.Equal("Token/CoinToken", table.GetDataRow(2)!.PfbName);
    }

    [Fact]
    public void Three_hundred_is_the_two_bytes_AC_02()
    {
        Assert.Equal(new byte[] { 0xAC, 0x02 }, new BinaryRowWriter().Write7BitEncodedInt32(300).ToArray());
        // The same two bytes read back as the id of a row.
        byte[] row = [0xAC, 0x02, 0x05, 0x02, (byte)'A', (byte)'b', 0x01, 0x06, .. "Dialog"u8];
        var ui = new UITable();
        Assert.True(ui.ParseDataRow(row, 0, row.Length));
        Assert.Equal(300, ui.Id);
        Assert.Equal(5, ui.SortOrder);
        Assert.Equal("Ab", ui.UIPrefab);
        Assert.True(ui.PauseCoveredUI);
        Assert.Equal("Dialog", ui.UIGroup);
    }

    [Theory]
    [InlineData((byte)0x00, false)]
    [InlineData((byte)0x01, true)]
    [InlineData((byte)0x7F, true)]
    [InlineData((byte)0xFF, true)]
    public void A_boolean_byte_is_true_unless_zero(byte value, bool expected)
    {
        byte[] row = [0x01, 0x00, 0x00, value, 0x00];
        var ui = new UITable();
        Assert.True(ui.ParseDataRow(row, 0, row.Length));
        Assert.Equal(expected, ui.PauseCoveredUI);
    }

    [Fact]
    public void Binary_rows_of_every_table_read_their_columns_in_order()
    {
        using var fw = new TableFramework();
        var bytes = BinaryRowWriter.BuildTable(new[]
        {
            new BinaryRowWriter().Write7BitEncodedInt32(1).WriteString("Map/Classic").Write7BitEncodedInt32(4).ToArray(),
            new BinaryRowWriter().Write7BitEncodedInt32(200).WriteString("Map/Neon").Write7BitEncodedInt32(130).ToArray(),
        });
        var maps = fw.Tables.CreateDataTable<MapTable>();
        Assert.True(maps.ParseData(bytes));
        Assert.Equal(("Map/Neon", 130), (maps.GetDataRow(200)!.MapPfb, maps.GetDataRow(200)!.TileSkinId));

        var colours = fw.Tables.CreateDataTable<ColorTable>();
        Assert.True(colours.ParseData(BinaryRowWriter.BuildTable(new[] { new BinaryRowWriter().Write7BitEncodedInt32(3).WriteString("#E30DC4FF").ToArray() })));
        Assert.Equal("#E30DC4FF", colours.GetDataRow(3)!.ColorHex);

        var tokens = fw.Tables.CreateDataTable<TokenEntityTable>();
        Assert.True(tokens.ParseData(BinaryRowWriter.BuildTable(new[] { new BinaryRowWriter().Write7BitEncodedInt32(2).WriteString("Token/Coin€").ToArray() })));
        Assert.Equal("Token/Coin€", tokens.GetDataRow(2)!.PfbName);
    }

    [Fact]
    public void A_six_byte_integer_fails_the_row_and_stops_the_table()
    {
        byte[] sixBytes = [0x80, 0x80, 0x80, 0x80, 0x80, 0x01];
        var error = Assert.Throws<FormatException>(() => new TokenEntityTable().ParseDataRow([.. sixBytes, 0x00], 0, 7));
        Assert.Equal("7 bit encoded int is invalid.", error.Message);

        using var log = Log.Capture();
        using var fw = new TableFramework();
        var good = new BinaryRowWriter().Write7BitEncodedInt32(1).WriteString("Token/UsdToken").ToArray();
        byte[] bad = [.. sixBytes, 0x00];
        var after = new BinaryRowWriter().Write7BitEncodedInt32(3).WriteString("Token/EnergyToken").ToArray();
        var table = fw.Tables.CreateDataTable<TokenEntityTable>();

        Assert.False(table.ParseData(BinaryRowWriter.BuildTable(new[] { good, bad, after })));
        Assert.Contains("Can not parse data row bytes.", log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { 1 }, table.Select(r => r.Id));
    }

    [Fact]
    public void A_row_cut_short_fails()
    {
        using var log = Log.Capture();
        using var fw = new TableFramework();
        // The text claims five bytes but the row ends after two.
        byte[] row = [0x02, 0x05, (byte)'T', (byte)'o'];
        var table = fw.Tables.CreateDataTable<TokenEntityTable>();
        Assert.False(table.ParseData(BinaryRowWriter.BuildTable(new[] { row })));
        Assert.Contains("Can not parse data row bytes.", log.Messages(LogLevel.Warning));
        Assert.Equal(0, table.Count);
    }

    [Theory]
    [InlineData("", "Data table name is invalid.")]
    [InlineData("UITable_A_B", "Data table name is invalid.")]
    [InlineData("NoSuchTable", "Can not get data row type with class name 'NoSuchTable'.")]
    [InlineData("GF", "Can not get data row type with class name 'GF'.")]
    [InlineData("UIFormBase_Extra", "Can not get data row type with class name 'UIFormBase'.")]
    public void A_bad_table_name_warns_and_loads_nothing(string name, string warning)
    {
        using var fw = new TableFramework();
        using var log = Log.Capture();

        Assert.False(fw.Tables.LoadDataTable(name, "boot"));
        fw.Runtime.Tick(1f / 60f);

        Assert.Equal(new[] { warning }, log.Messages(LogLevel.Warning));
        Assert.Equal(0, fw.Tables.Count);
        Assert.Empty(fw.Answers);
    }

    [Fact]
    public void The_loader_reads_the_shipped_tables_and_announces_each_with_its_user_data()
    {
        using var fw = new TableFramework();
        var boot = new object();
        foreach (var name in DataTableExtension.GameTables) Assert.True(fw.Tables.LoadDataTable(name, boot));
        fw.RunUntilAnswered(4);

        Assert.Equal(4, fw.Answers.Count);
        Assert.All(fw.Answers, a => Assert.True(a.Ok && ReferenceEquals(a.UserData, boot), a.Asset));
        Assert.Equal(
            DataTableExtension.GameTables.Select(n => $"Assets/MainGame/DataTable/{n}.txt").Order(),
            fw.Answers.Select(a => a.Asset).Order());
        Assert.Equal(29, fw.Tables.GetDataTable<UITable>()!.Count);
    }

    [Fact]
    public void A_variant_reads_its_own_file_into_its_own_table()
    {
        using var fw = new TableFramework();
        Assert.True(fw.Tables.LoadDataTable("ColorTable_Night", null));
        fw.RunUntilAnswered(1);

        Assert.True(fw.Tables.HasDataTable<ColorTable>("Night"));
        var answer = Assert.Single(fw.Answers);
        Assert.Equal("Assets/MainGame/DataTable/ColorTable_Night.txt", answer.Asset);
        Assert.False(answer.Ok);
    }

    [Fact]
    public void The_shipped_tables_match_their_rows_and_the_views()
    {
        using var fw = new TableFramework();
        foreach (var name in DataTableExtension.GameTables) fw.Tables.LoadDataTable(name);
        fw.RunUntilAnswered(4);
        Assert.All(fw.Answers, a => Assert.True(a.Ok, a.Asset));

        var ui = fw.Tables.GetDataTable<UITable>()!;
        var groups = Enum.GetNames<Const.UIGroup>();
        foreach (var view in Enum.GetValues<UIViews>())
        {
            var row = ui.GetDataRow((int)view);
            Assert.True(row != null, $"{view} has no row");
            Assert.Contains(row.UIGroup, groups);
            Assert.False(string.IsNullOrWhiteSpace(row.UIPrefab), view.ToString());
        }
        Assert.Equal("StarRatingDialog", ui.GetDataRow((int)UIViews.StarRateDialog)!.UIPrefab);
        // The toast stacks above every dialog, the board under everything.
        Assert.True(ui.GetDataRow((int)UIViews.ToastTips)!.SortOrder > ui.Where(r => r.UIGroup != "Tips").Max(r => r.SortOrder));
        Assert.Equal(0, ui.GetDataRow((int)UIViews.GameUIForm)!.SortOrder);

        var tokens = fw.Tables.GetDataTable<TokenEntityTable>()!;
        Assert.NotNull(tokens.GetDataRow(1));
        Assert.NotNull(tokens.GetDataRow(2));
        Assert.All(fw.Tables.GetDataTable<ColorTable>()!, c => Assert.True(Color.TryParse(c.ColorHex, out _), c.ColorHex));
        Assert.All(fw.Tables.GetDataTable<MapTable>()!, m => Assert.False(string.IsNullOrEmpty(m.MapPfb)));
    }
}
