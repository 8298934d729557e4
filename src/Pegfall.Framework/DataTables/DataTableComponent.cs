/*
 * Keeps data tables in a dictionary keyed by row type and variant name, where a null name counts
 * as the empty one. A table is created empty here and then filled through its own ReadData, which
 * comes back to this class to load the asset and parse it into the table. The outcome is reported
 * by a success or failure event rather than a return value.
 */
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;

namespace Pegfall.Framework.DataTables;

/// <summary>The data table manager: one table per row type and variant name.</summary>
public sealed class DataTableComponent : FrameworkComponent
{
    private readonly Dictionary<(Type, string), DataTableBase> _tables = new();

    public int Count => _tables.Count;

    public bool HasDataTable<T>(string name = "") where T : DataRowBase => _tables.ContainsKey((typeof(T), name ?? ""));

    public bool HasDataTable(Type dataRowType, string name = "") => _tables.ContainsKey((dataRowType, name ?? ""));

    /// <summary>
    /// The cast holds because both ways of creating a table end in the generic CreateDataTable,
    /// which stores it under its own row type.
    /// </summary>
    public DataTable<T>? GetDataTable<T>(string name = "") where T : DataRowBase, new() =>
        _tables.TryGetValue((typeof(T), name ?? ""), out var t) ? (DataTable<T>)t : null;

    public DataTableBase? GetDataTable(Type dataRowType, string name = "") =>
        _tables.TryGetValue((dataRowType, name ?? ""), out var t) ? t : null;

    public DataTableBase[] GetAllDataTables() => _tables.Values.ToArray();

    /// <summary>Creates an empty table; creating one that exists is a programming error.</summary>
    public DataTable<T> CreateDataTable<T>(string name = "") where T : DataRowBase, new()
    {
        name ??= "";
        if (_tables.ContainsKey((typeof(T), name)))
            throw new InvalidOperationException($"Data table '{typeof(T).FullName}' '{name}' already exists.");
        var table = new DataTable<T>(this, name);
        _tables.Add((typeof(T), name), table);
        return table;
    }

    /// <summary>Creates a table for a row type known only at run time (a class deriving from <see cref="DataRowBase"/> with a public parameterless constructor).</summary>
    public DataTableBase CreateDataTable(Type dataRowType, string name = "")
    {
        ArgumentNullException.ThrowIfNull(dataRowType);
        if (!typeof(DataRowBase).IsAssignableFrom(dataRowType) || dataRowType.IsAbstract || dataRowType.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"Data row type '{dataRowType.FullName}' is invalid.", nameof(dataRowType));
        // Picks the overload with one type parameter and a string, so the duplicate check and
        // construction stay in one place. Invoke does not fill in default arguments, so the name
        // is passed explicitly.
        var method = typeof(DataTableComponent).GetMethod(nameof(CreateDataTable), 1, new[] { typeof(string) })!;
        try
        {
            return (DataTableBase)method.MakeGenericMethod(dataRowType).Invoke(this, new object?[] { name })!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the call throws; rethrowing the inner exception gives callers
            // the same InvalidOperationException for a duplicate as the generic overload, with its
            // stack trace kept. Throw does not return, and the statement after it only satisfies
            // the compiler's flow check.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>
    /// Drops only the entry: a caller still holding the table keeps its rows, and the same key can
    /// be created again.
    /// </summary>
    public bool DestroyDataTable<T>(string name = "") where T : DataRowBase => _tables.Remove((typeof(T), name ?? ""));

    public bool DestroyDataTable(Type dataRowType, string name = "") => _tables.Remove((dataRowType, name ?? ""));

    internal void ReadData(DataTableBase table, string assetName, object? userData)
    {
        var resource = Root.GetComponent<ResourceComponent>()!;
        resource.LoadAsset(assetName, (name, asset, duration, ud) =>
        {
            if (asset is not FileAsset file)
            {
                FireEvent(LoadDataTableFailureEventArgs.Create(table.Type, name, $"Asset '{name}' is not a data file.", ud));
                return;
            }
            string? error;
            // The suffix picks the format in any letter case, so Items.BYTES is read as binary
            // rows and Items.txt as text. Rows join those already in the table, and after a
            // failure the ones read before the bad row stay.
            var ok = name.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase)
                ? table.ParseBytes(file.Bytes, out error)
                : table.ParseText(file.Text, out error);
            if (ok) FireEvent(LoadDataTableSuccessEventArgs.Create(table.Type, name, duration, ud));
            else FireEvent(LoadDataTableFailureEventArgs.Create(table.Type, name, error ?? "Can not parse data table.", ud));
        }, (name, status, message, ud) =>
        {
            Log.Warning("Load data table '{0}' failure: {1}", name, message);
            FireEvent(LoadDataTableFailureEventArgs.Create(table.Type, name, message, ud));
        }, userData);
    }

    protected internal override void OnShutdown(ShutdownType type) => _tables.Clear();

}
