using Pegfall.Framework.DataTables;

namespace Pegfall.Game.Shell.DataTables;

/// <summary>
/// Walks the cells of a text row: cell 0 is the row marker and is skipped, then the id, the designer's
/// comment and the columns. A missing cell or a value that does not read throws, which fails the row.
/// </summary>
internal struct TextRowCells
{
    private readonly string[] _cells;
    private int _index;

    public TextRowCells(string row)
    {
        _cells = DataRowParser.SplitTextRow(row);
        _index = 1;
    }

    public string NextText()
    {
        if (_index >= _cells.Length) throw new FormatException("The row has too few cells.");
        return _cells[_index++];
    }

    public int NextInt() => DataRowParser.ParseInt(NextText());

    public bool NextBool() => DataRowParser.ParseBool(NextText());

    public void SkipComment() => NextText();
}
