/*
 * Fills one colour row from either a text line or a binary slice, keeping the colour as the text
 * it was given, so a malformed colour does not fail the row here.
 */
using Pegfall.Framework.DataTables;

namespace Pegfall.Game.Shell.DataTables;

/// <summary>A row of the colour table: a colour as hexadecimal text.</summary>
public sealed class ColorTable : DataRowBase
{
    private int _id;

    public override int Id => _id;

    public string ColorHex { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString)
    {
        var cells = new TextRowCells(dataRowString);
        _id = cells.NextInt();
        // Steps over cell 2 so that NextText reads cell 3; the binary form has no comment to skip.
        cells.SkipComment();
        ColorHex = cells.NextText();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length)
    {
        var reader = new BinaryRowReader(dataRowBytes, startIndex, length);
        _id = reader.Read7BitEncodedInt32();
        ColorHex = reader.ReadString();
        return true;
    }
}
