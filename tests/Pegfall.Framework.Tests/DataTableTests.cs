/*
 * Checks data tables from single cells up to asset loading. UIRow is the row type under test: it
 * fills itself either from a tab-separated text row or from a binary row, and BinaryRow writes the
 * fields in the order the binary overload reads them. A table passes each row to one of those
 * overloads, keeps the rows in reading order and stops at the first one that fails, leaving the
 * earlier rows in place. The remaining tests cover the integer, boolean and splitting helpers that
 * the rows rely on.
 */
using Pegfall.Framework.DataTables;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Tests;

public class DataTableTests
{
    // Shaped like the game's UI table row: id, then sort order, template, pause flag, group.
    private sealed class UIRow : DataRowBase
    {
        private int _id;
        public override int Id => _id;
        public int SortOrder { get; private set; }
        public string UIPrefab { get; private set; } = "";
        public bool PauseCoveredUI { get; private set; }
        public string UIGroup { get; private set; } = "";

        public override bool ParseDataRow(string dataRowString)
        {
            var cells = DataRowParser.SplitTextRow(dataRowString);
            // A data row starts with a tab, so cell 0 is empty and the id is in cell 1. For
            // "\t21\tshop form\t30\t..." the cells are "", "21", "shop form", "30" and so on.
            var i = 1;
            _id = DataRowParser.ParseInt(cells[i++]);
            // Passes over the remark column, such as "shop form". Without this step the sort order
            // would be parsed from the remark and throw.
            i++;
            SortOrder = DataRowParser.ParseInt(cells[i++]);
            UIPrefab = cells[i++];
            PauseCoveredUI = DataRowParser.ParseBool(cells[i++]);
            UIGroup = cells[i];
            // Bad input does not come back as false from here: the parse helpers throw
            // FormatException, and a missing cell throws an index error. The table has to turn
            // those into a failed read.
            return true;
        }

        /// <summary>
        /// The binary form has neither the leading empty cell nor the remark. Fields carry no
        /// names, so this order must match BinaryRow exactly.
        /// </summary>
        public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length)
        {
            var r = new BinaryRowReader(dataRowBytes, startIndex, length);
            _id = r.Read7BitEncodedInt32();
            SortOrder = r.Read7BitEncodedInt32();
            UIPrefab = r.ReadString();
            PauseCoveredUI = r.ReadBoolean();
            UIGroup = r.ReadString();
            return true;
        }
    }

    /// <summary>
    /// Builds one row body without its length prefix; BuildTable adds what is needed to find each
    /// row in the file.
    /// </summary>
    private static byte[] BinaryRow(int id, int sort, string prefab, bool pause, string group) =>
        new BinaryRowWriter().Write7BitEncodedInt32(id).Write7BitEncodedInt32(sort).WriteString(prefab).WriteBoolean(pause).WriteString(group).ToArray();

    [Fact]
    public void A_text_row_yields_its_columns_with_quotes_removed_and_comments_skipped()
    {
        using var h = new Harness();
        var table = h.Root.DataTable.CreateDataTable<UIRow>();
        var text = "#\tUI table\t\t\n"
                   + "#\tId\t\tSortOrder\tUIPrefab\tPauseCoveredUI\tUIGroup\n"
                   + "\t21\tshop form\t30\tShopUIForm\tTrue\tUIForm\r\n"
                   + "\t\" 7 \"\t\"quoted\"\t 40\t\"Say \"hi\" there\"\tfalse\t\"Dialog\"\n";

        Assert.True(table.ParseData(text));

        Assert.Equal(2, table.Count);
        var row = table.GetDataRow(21)!;
        Assert.Equal((30, "ShopUIForm", true, "UIForm"), (row.SortOrder, row.UIPrefab, row.PauseCoveredUI, row.UIGroup));
        var quoted = table.GetDataRow(7)!;
        Assert.Equal("Say \"hi\" there", quoted.UIPrefab);
        Assert.False(quoted.PauseCoveredUI);
        Assert.Equal("Dialog", quoted.UIGroup);
        Assert.Equal(new[] { 21, 7 }, table.GetAllDataRows().Select(r => r.Id));
        Assert.False(table.HasDataRow(8));
        Assert.Null(table.GetDataRow(8));
    }

    /// <summary>
    /// Four ways to spoil a row: an id that is not a number, an empty line, a boolean spelled
    /// "yes", and a row cut after the sort order. In the first two a good row 3 follows, and it
    /// must not be read either.
    /// </summary>
    [Theory]
    [InlineData("\t1\tc\t10\tA\tTrue\tUIForm\n\tX\tc\t10\tB\tTrue\tUIForm\n\t3\tc\t10\tC\tTrue\tUIForm\n", "\tX\tc\t10\tB\tTrue\tUIForm")]
    [InlineData("\t1\tc\t10\tA\tTrue\tUIForm\n\n\t3\tc\t10\tC\tTrue\tUIForm\n", "")]
    [InlineData("\t1\tc\t10\tA\tTrue\tUIForm\n\t2\tc\t10\tB\tyes\tUIForm\n", "\t2\tc\t10\tB\tyes\tUIForm")]
    [InlineData("\t1\tc\t10\tA\tTrue\tUIForm\n\t2\tc\t10\n", "\t2\tc\t10")]
    public void Reading_stops_at_the_first_bad_text_row_and_logs_it(string text, string badRow)
    {
        using var h = new Harness();
        var table = h.Root.DataTable.CreateDataTable<UIRow>();
        using var log = Log.Capture();

        Assert.False(table.ParseData(text));

        Assert.Equal(new[] { 1 }, table.GetAllDataRows().Select(r => r.Id));
        // The whole row is quoted in the message with its leading tab, and as an empty text for
        // the blank line.
        Assert.Equal(new[] { $"Can not parse data row string '{badRow}'." }, log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_repeated_id_stops_the_reading()
    {
        using var h = new Harness();
        var table = h.Root.DataTable.CreateDataTable<UIRow>();
        using var log = Log.Capture();

        Assert.False(table.ParseData("\t1\tc\t10\tA\tTrue\tUIForm\n\t1\tc\t10\tB\tTrue\tUIForm\n"));

        // The first row with the id is kept; the repeated one, with "B", does not replace it.
        Assert.Equal("A", table.GetDataRow(1)!.UIPrefab);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Seven bits go into each byte, lowest first, and the top bit says that more follow. 300 is 2
    /// * 128 + 44, so it is written as 44 + 0x80 = 0xAC and then 0x02. -1 is taken as 32 set bits:
    /// four full bytes hold 28 of them and the last holds 4, which is 0x0F.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(300, new byte[] { 0xAC, 0x02 })]
    [InlineData(int.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 })]
    [InlineData(-1, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void Seven_bit_integers_round_trip(int value, byte[] encoded)
    {
        Assert.Equal(encoded, new BinaryRowWriter().Write7BitEncodedInt32(value).ToArray());
        var reader = new BinaryRowReader(encoded, 0, encoded.Length);
        Assert.Equal(value, reader.Read7BitEncodedInt32());
        Assert.True(reader.AtEnd);
    }

    /// <summary>
    /// A 32-bit value needs at most five bytes, and the fifth has room for four bits. The first row
    /// continues past the fifth byte, the second sets a fifth bit there (0x1F), and the third ends
    /// although its top bit promises another byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F })]
    [InlineData(new byte[] { 0x80 })]
    public void Overlong_or_cut_seven_bit_integers_are_refused(byte[] bytes)
    {
        var ex = Assert.Throws<FormatException>(() => new BinaryRowReader(bytes, 0, bytes.Length).Read7BitEncodedInt32());
        // The one-byte case runs out of input, so just its exception type is checked and not the
        // message.
        if (bytes.Length >= 5) Assert.Equal("7 bit encoded int is invalid.", ex.Message);
    }

    [Fact]
    public void Binary_rows_are_read_by_their_length_prefix_and_a_bad_row_stops_the_table()
    {
        using var h = new Harness();
        var good = h.Root.DataTable.CreateDataTable<UIRow>();
        // Id 300 takes two bytes and the Chinese text takes several bytes per character, so a
        // reader that counted one byte for each would lose its place.
        var file = BinaryRowWriter.BuildTable(new[] { BinaryRow(1, 10, "GameUIForm", false, "UIForm"), BinaryRow(300, 20, "商店", true, "Dialog") });

        Assert.True(good.ParseData(file));
        Assert.Equal("商店", good.GetDataRow(300)!.UIPrefab);
        Assert.True(good.GetDataRow(300)!.PauseCoveredUI);

        var broken = h.Root.DataTable.CreateDataTable<UIRow>("broken");
        // Loses the last two bytes of the group name. BuildTable then prefixes the shortened
        // length, so row 3 could still be located; it is missing from the result because reading
        // stops at the failed row.
        var cut = BinaryRow(2, 1, "X", true, "UIForm")[..^2];
        var bad = BinaryRowWriter.BuildTable(new[] { BinaryRow(1, 10, "A", false, "UIForm"), cut, BinaryRow(3, 10, "C", false, "UIForm") });
        using var log = Log.Capture();

        Assert.False(broken.ParseData(bad));

        Assert.Equal(new[] { 1 }, broken.GetAllDataRows().Select(r => r.Id));
        Assert.Equal(new[] { "Can not parse data row bytes." }, log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ReadData_loads_the_asset_at_a_later_frame_and_fires_the_events_with_the_user_data()
    {
        using var h = new Harness();
        h.WriteAsset("Assets/MainGame/DataTable/UITable.txt", "#\tcomment\n\t1\tc\t10\tGameUIForm\tFalse\tUIForm\n");
        h.WriteAsset("Assets/MainGame/DataTable/BadTable.txt", "\tnot-a-number\tc\t10\tGameUIForm\tFalse\tUIForm\n");
        h.WriteAsset("Assets/MainGame/DataTable/UITable.bytes", BinaryRowWriter.BuildTable(new[] { BinaryRow(5, 1, "P", true, "Tips") }));
        var dt = h.Root.DataTable;
        var outcomes = new List<(string Kind, string Asset, object? UserData)>();
        h.Root.Event.Subscribe(LoadDataTableSuccessEventArgs.EventId, (_, e) =>
        {
            var a = (LoadDataTableSuccessEventArgs)e;
            outcomes.Add(("ok", a.DataTableAssetName, a.UserData));
        });
        h.Root.Event.Subscribe(LoadDataTableFailureEventArgs.EventId, (_, e) =>
        {
            var a = (LoadDataTableFailureEventArgs)e;
            outcomes.Add(("fail", a.DataTableAssetName, a.UserData));
        });
        // A plain object is compared by identity, so the events must hand back the very instance
        // that was passed in.
        var me = new object();

        // Created by Type and without a variant name, this is the same table that
        // GetDataTable<UIRow>() returns below.
        dt.CreateDataTable(typeof(UIRow)).ReadData("Assets/MainGame/DataTable/UITable.txt", me);
        dt.CreateDataTable<UIRow>("bad").ReadData("Assets/MainGame/DataTable/BadTable.txt", me);
        dt.CreateDataTable<UIRow>("bin").ReadData("Assets/MainGame/DataTable/UITable.bytes", me);
        dt.CreateDataTable<UIRow>("none").ReadData("Assets/MainGame/DataTable/Missing.txt", me);
        // Still empty, since ReadData has just started the load; the rows arrive while RunUntil
        // ticks.
        Assert.Equal(0, dt.GetDataTable<UIRow>()!.Count);

        h.RunUntil(() => outcomes.Count == 4);

        Assert.All(outcomes, o => Assert.Same(me, o.UserData));
        Assert.Equal(2, outcomes.Count(o => o.Kind == "ok"));
        // A parse error in a file that was found raises the same failure event as a file that is
        // missing.
        Assert.Contains(("fail", "Assets/MainGame/DataTable/BadTable.txt", me), outcomes);
        Assert.Equal("GameUIForm", dt.GetDataTable<UIRow>()!.GetDataRow(1)!.UIPrefab);
        Assert.True(dt.GetDataTable<UIRow>("bin")!.HasDataRow(5));
        // A failed read leaves the table registered, so the caller still has it.
        Assert.True(dt.HasDataTable<UIRow>("bad"));
    }

    [Fact]
    public void Tables_are_kept_per_row_type_and_variant()
    {
        using var h = new Harness();
        var dt = h.Root.DataTable;
        dt.CreateDataTable<UIRow>();
        dt.CreateDataTable<UIRow>("Variant");

        Assert.Equal(2, dt.Count);
        Assert.True(dt.HasDataTable(typeof(UIRow), "Variant"));
        // The pair of row type and variant is the key, so a second default table throws instead of
        // replacing the first. A type that is not a data row is refused with ArgumentException.
        Assert.Throws<InvalidOperationException>(() => dt.CreateDataTable<UIRow>());
        Assert.Throws<ArgumentException>(() => dt.CreateDataTable(typeof(string)));
    }

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-3", -3)]
    [InlineData("\t7", 7)]
    public void Integers_allow_surrounding_blanks(string text, int expected) => Assert.Equal(expected, DataRowParser.ParseInt(text));

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    public void Booleans_ignore_letter_case(string text, bool expected) => Assert.Equal(expected, DataRowParser.ParseBool(text));

    [Theory]
    [InlineData("1")]
    [InlineData("yes")]
    [InlineData("")]
    public void Other_boolean_texts_are_refused(string text) => Assert.Throws<FormatException>(() => DataRowParser.ParseBool(text));

    [Fact]
    public void Splitting_keeps_spaces_and_inner_quotes()
    {
        // The leading tab yields an empty first cell. Quotes are removed from both ends of a cell
        // however many there are, so ""b"c"" becomes b"c and a cell of two quotes becomes empty,
        // while the blanks inside " a " stay.
        Assert.Equal(new[] { "", " a ", "b\"c", "", "d" }, DataRowParser.SplitTextRow("\t\" a \"\t\"\"b\"c\"\"\t\"\"\td"));
    }
}
