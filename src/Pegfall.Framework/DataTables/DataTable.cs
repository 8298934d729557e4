using System.Collections;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.DataTables;

/// <summary>
/// A row of a data table. The framework creates a fresh row object for every row of the file and asks it
/// to parse that row; a row that answers false (or throws) stops the reading of its table.
/// </summary>
public abstract class DataRowBase
{
    public abstract int Id { get; }

    /// <summary>Parses one text row (the whole line, tabs included).</summary>
    public virtual bool ParseDataRow(string dataRowString) => false;

    /// <summary>Parses one binary row: <paramref name="length"/> bytes from <paramref name="startIndex"/>.</summary>
    public virtual bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length) => false;
}

/// <summary>A data table seen without its row type.</summary>
public abstract class DataTableBase
{
    private readonly DataTableComponent _owner;

    internal DataTableBase(DataTableComponent owner, string name)
    {
        _owner = owner;
        Name = name;
    }

    /// <summary>The variant name ("" for the plain table).</summary>
    public string Name { get; }

    public string FullName => string.IsNullOrEmpty(Name) ? Type.FullName ?? Type.Name : $"{Type.FullName}.{Name}";

    public abstract Type Type { get; }

    public abstract int Count { get; }

    public abstract bool HasDataRow(int id);

    public abstract void RemoveAllDataRows();

    /// <summary>
    /// Parses a whole text file: cut into lines, "#" lines skipped, each other line handed to a fresh row.
    /// Stops at the first row that fails, keeping the rows read before it; false then.
    /// </summary>
    public bool ParseData(string text) => ParseText(text, out _);

    /// <summary>Parses a whole binary file: rows each preceded by their 7-bit encoded byte length.</summary>
    public bool ParseData(byte[] bytes) => ParseBytes(bytes, out _);

    /// <summary>
    /// Reads the asset asynchronously (".bytes" names as binary rows, anything else as text rows) and fires
    /// <see cref="LoadDataTableSuccessEventArgs"/> or <see cref="LoadDataTableFailureEventArgs"/> with <paramref name="userData"/>.
    /// </summary>
    public void ReadData(string dataTableAssetName, object? userData = null) => _owner.ReadData(this, dataTableAssetName, userData);

    /// <summary>Adds one text row; false (and the failure log) when it does not parse or its id exists.</summary>
    public bool AddDataRow(string dataRowString) => AddTextRow(dataRowString, out _);

    public bool AddDataRow(byte[] bytes, int startIndex, int length) => AddBinaryRow(bytes, startIndex, length, out _);

    internal bool ParseText(string text, out string? error)
    {
        error = null;
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var position = 0;
        while (position < text.Length)
        {
            var end = text.IndexOf('\n', position);
            var line = end < 0 ? text[position..] : text[position..end];
            position = end < 0 ? text.Length : end + 1;
            if (line.EndsWith('\r')) line = line[..^1];
            if (line.StartsWith('#')) continue;
            if (!AddTextRow(line, out error)) return false;
        }
        return true;
    }

    internal bool ParseBytes(byte[] bytes, out string? error)
    {
        error = null;
        var position = 0;
        while (position < bytes.Length)
        {
            int length;
            try
            {
                var reader = new BinaryRowReader(bytes, position, bytes.Length - position);
                length = reader.Read7BitEncodedInt32();
                position += reader.Position;
            }
            catch (FormatException)
            {
                length = -1;
            }
            if (length < 0 || length > bytes.Length - position)
            {
                error = "Can not parse data row bytes.";
                Log.Warning(error);
                return false;
            }
            if (!AddBinaryRow(bytes, position, length, out error)) return false;
            position += length;
        }
        return true;
    }

    private protected abstract DataRowBase CreateRow();

    private protected abstract bool TryAdd(DataRowBase row);

    private bool AddTextRow(string line, out string? error)
    {
        error = null;
        DataRowBase row;
        bool ok;
        // Whatever a row class throws, the row did not parse.
        try
        {
            row = CreateRow();
            ok = row.ParseDataRow(line);
        }
        catch (Exception)
        {
            row = null!;
            ok = false;
        }
        if (!ok)
        {
            error = Log.Format("Can not parse data row string '{0}'.", line);
            Log.Warning(error);
            return false;
        }
        return Add(row, out error);
    }

    private bool AddBinaryRow(byte[] bytes, int start, int length, out string? error)
    {
        error = null;
        DataRowBase row;
        bool ok;
        try
        {
            row = CreateRow();
            ok = row.ParseDataRow(bytes, start, length);
        }
        catch (Exception)
        {
            row = null!;
            ok = false;
        }
        if (!ok)
        {
            error = "Can not parse data row bytes.";
            Log.Warning(error);
            return false;
        }
        return Add(row, out error);
    }

    private bool Add(DataRowBase row, out string? error)
    {
        error = null;
        if (TryAdd(row)) return true;
        // Two rows with one id would make a lookup depend on file order.
        error = Log.Format("Already exist '{0}' in data table '{1}'.", row.Id, FullName);
        Log.Warning(error);
        return false;
    }
}

/// <summary>A data table of rows of <typeparamref name="T"/>, looked up by id; rows keep file order.</summary>
public sealed class DataTable<T> : DataTableBase, IEnumerable<T> where T : DataRowBase, new()
{
    private readonly Dictionary<int, T> _rows = new();
    private readonly List<T> _order = new();

    internal DataTable(DataTableComponent owner, string name) : base(owner, name) { }

    public override Type Type => typeof(T);

    public override int Count => _rows.Count;

    public T? MinIdDataRow => _order.Count == 0 ? null : _order.MinBy(r => r.Id);

    public T? MaxIdDataRow => _order.Count == 0 ? null : _order.MaxBy(r => r.Id);

    public T? this[int id] => GetDataRow(id);

    public override bool HasDataRow(int id) => _rows.ContainsKey(id);

    public bool HasDataRow(Predicate<T> condition) => _order.Exists(condition);

    /// <summary>The row with <paramref name="id"/>, or null.</summary>
    public T? GetDataRow(int id) => _rows.TryGetValue(id, out var r) ? r : null;

    public T? GetDataRow(Predicate<T> condition) => _order.Find(condition);

    public T[] GetDataRows(Predicate<T> condition) => _order.FindAll(condition).ToArray();

    public T[] GetDataRows(Comparison<T> comparison)
    {
        var rows = _order.ToArray();
        Array.Sort(rows, comparison);
        return rows;
    }

    public T[] GetAllDataRows() => _order.ToArray();

    public bool RemoveDataRow(int id)
    {
        if (!_rows.Remove(id, out var r)) return false;
        _order.Remove(r);
        return true;
    }

    public override void RemoveAllDataRows()
    {
        _rows.Clear();
        _order.Clear();
    }

    public IEnumerator<T> GetEnumerator() => _order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private protected override DataRowBase CreateRow() => new T();

    private protected override bool TryAdd(DataRowBase row)
    {
        var r = (T)row;
        if (!_rows.TryAdd(r.Id, r)) return false;
        _order.Add(r);
        return true;
    }
}
