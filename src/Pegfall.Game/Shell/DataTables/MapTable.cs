/*
 * Fills one map row from either a text line or a binary slice; both overloads must set the same
 * three values.
 */
using Pegfall.Framework.DataTables;

namespace Pegfall.Game.Shell.DataTables;

/// <summary>A row of the map table: a board map template and its tile skin.</summary>
public sealed class MapTable : DataRowBase
{
    private int _id;

    public override int Id => _id;

    public string MapPfb { get; private set; } = "";

    public int TileSkinId { get; private set; }

    public override bool ParseDataRow(string dataRowString)
    {
        // Cells are taken strictly in order: 1 is the id, 2 the comment, 3 MapPfb, 4 TileSkinId.
        var cells = new TextRowCells(dataRowString);
        _id = cells.NextInt();
        cells.SkipComment();
        MapPfb = cells.NextText();
        TileSkinId = cells.NextInt();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length)
    {
        // Encoded integers and strings vary in length, so each read starts where the previous one
        // ended and the order must match the written data.
        var reader = new BinaryRowReader(dataRowBytes, startIndex, length);
        _id = reader.Read7BitEncodedInt32();
        MapPfb = reader.ReadString();
        TileSkinId = reader.Read7BitEncodedInt32();
        return true;
    }
}
