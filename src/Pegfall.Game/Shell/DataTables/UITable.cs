using Pegfall.Framework.DataTables;

namespace Pegfall.Game.Shell.DataTables;

/// <summary>A row of the UI table: how the form with this <see cref="UIViews"/> id opens.</summary>
public sealed class UITable : DataRowBase
{
    private int _id;

    public override int Id => _id;

    /// <summary>The form's base sorting order, used when the opener gives none.</summary>
    public int SortOrder { get; private set; }

    /// <summary>The form's template name under "Assets/MainGame/Prefabs/UI/".</summary>
    public string UIPrefab { get; private set; } = "";

    /// <summary>Whether forms of the same group below this one are paused while it covers them.</summary>
    public bool PauseCoveredUI { get; private set; }

    /// <summary>The UI group the form opens in ("UIForm", "Dialog" or "Tips").</summary>
    public string UIGroup { get; private set; } = "";

    public override bool ParseDataRow(string dataRowString)
    {
        var cells = new TextRowCells(dataRowString);
        _id = cells.NextInt();
        cells.SkipComment();
        SortOrder = cells.NextInt();
        UIPrefab = cells.NextText();
        PauseCoveredUI = cells.NextBool();
        UIGroup = cells.NextText();
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length)
    {
        var reader = new BinaryRowReader(dataRowBytes, startIndex, length);
        _id = reader.Read7BitEncodedInt32();
        SortOrder = reader.Read7BitEncodedInt32();
        UIPrefab = reader.ReadString();
        PauseCoveredUI = reader.ReadBoolean();
        UIGroup = reader.ReadString();
        return true;
    }
}
