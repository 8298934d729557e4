using Pegfall.Framework.DataTables;

namespace Pegfall.Game.Shell.DataTables;

/// <summary>A row of the token table: the token entity template of a reward type (the row id).</summary>
public sealed class TokenEntityTable : DataRowBase
{
    private int _id;

    public override int Id => _id;

    /// <summary>The token's template name under "Assets/MainGame/Prefabs/Entity/".</summary>
    public string PfbName { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString)
    {
        var cells = new TextRowCells(dataRowString);
        _id = cells.NextInt();
        cells.SkipComment();
        PfbName = cells.NextText();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length)
    {
        var reader = new BinaryRowReader(dataRowBytes, startIndex, length);
        _id = reader.Read7BitEncodedInt32();
        PfbName = reader.ReadString();
        return true;
    }
}
