using Pegfall.Framework.DataTables;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;

namespace Pegfall.Game.Shell.DataTables;

/// <summary>Starts the game's data tables by name ("UITable", or "RowClass_Variant") from their text assets.</summary>
public static class DataTableExtension
{
    /// <summary>The row classes a table name may name: the game's own, nothing else.</summary>
    private static readonly Dictionary<string, Type> RowTypes = typeof(DataTableExtension).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && t.IsPublic && typeof(DataRowBase).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>The four tables the game loads at boot, in loading order.</summary>
    public static readonly IReadOnlyList<string> GameTables = new[] { "UITable", "MapTable", "ColorTable", "TokenEntityTable" };

    /// <summary>The row class a table name would use, or null.</summary>
    public static Type? GetDataRowType(string className) => RowTypes.GetValueOrDefault(className);

    /// <summary>
    /// Creates the table and reads "Assets/MainGame/DataTable/{name}.txt"; the framework then fires the table's
    /// success or failure event with <paramref name="userData"/>. Returns false (with a warning) when nothing was started.
    /// </summary>
    public static bool LoadDataTable(this DataTableComponent dataTableComponent, string dataTableName, object? userData = null)
    {
        if (string.IsNullOrEmpty(dataTableName))
        {
            Log.Warning("Data table name is invalid.");
            return false;
        }
        var parts = dataTableName.Split('_');
        if (parts.Length > 2)
        {
            Log.Warning("Data table name is invalid.");
            return false;
        }
        var className = parts[0];
        var variant = parts.Length > 1 ? parts[1] : "";
        var rowType = GetDataRowType(className);
        if (rowType == null)
        {
            Log.Warning("Can not get data row type with class name '{0}'.", className);
            return false;
        }
        // A second load of one table (a restart reuses names) reads into a fresh table.
        if (dataTableComponent.HasDataTable(rowType, variant)) dataTableComponent.DestroyDataTable(rowType, variant);
        var table = dataTableComponent.CreateDataTable(rowType, variant);
        table.ReadData(UtilityExt.Path.GetDataTablePath(dataTableName), userData);
        return true;
    }
}
