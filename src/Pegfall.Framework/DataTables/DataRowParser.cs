using System.Globalization;
using System.Text;

namespace Pegfall.Framework.DataTables;

/// <summary>Helpers for the text rows of data tables: tab-separated cells, quotes around cells removed.</summary>
public static class DataRowParser
{
    private static readonly char[] QuoteTrim = { '"' };

    /// <summary>
    /// Splits a row at every tab; each cell loses every leading and trailing double quote (a quote inside
    /// the text stays). Spaces are kept.
    /// </summary>
    public static string[] SplitTextRow(string row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var cells = row.Split('\t');
        for (var i = 0; i < cells.Length; i++) cells[i] = cells[i].Trim(QuoteTrim);
        return cells;
    }

    /// <summary>A decimal integer; blanks around it are allowed.</summary>
    public static int ParseInt(string text) =>
        int.Parse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static long ParseLong(string text) =>
        long.Parse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>"True" or "False" in any letter case (blanks around allowed); anything else throws <see cref="FormatException"/>.</summary>
    public static bool ParseBool(string text) =>
        TryParseBool(text, out var b) ? b : throw new FormatException($"'{text}' is not a boolean.");

    public static bool TryParseBool(string? text, out bool value)
    {
        value = false;
        if (text == null) return false;
        var t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        return t.Equals("false", StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>
/// Reads the binary form of a data row: 7-bit encoded integers (least significant group first, high bit set
/// while more bytes follow, at most five bytes), length-prefixed UTF-8 texts and one-byte booleans.
/// Reading past the row's end throws <see cref="FormatException"/>.
/// </summary>
public ref struct BinaryRowReader
{
    public const string Invalid7BitMessage = "7 bit encoded int is invalid.";

    private readonly ReadOnlySpan<byte> _bytes;
    private int _position;

    public BinaryRowReader(byte[] bytes, int startIndex, int length)
    {
        if (startIndex < 0 || length < 0 || startIndex > bytes.Length - length) throw new ArgumentOutOfRangeException(nameof(length));
        _bytes = bytes.AsSpan(startIndex, length);
        _position = 0;
    }

    public BinaryRowReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _bytes.Length - _position;

    public readonly bool AtEnd => _position >= _bytes.Length;

    public byte ReadByte()
    {
        if (_position >= _bytes.Length) throw new FormatException("Unexpected end of row.");
        return _bytes[_position++];
    }

    public bool ReadBoolean() => ReadByte() != 0;

    public int Read7BitEncodedInt32()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            // The fifth byte carries only the top four bits; more would overflow 32 bits or run on.
            if (shift == 28 && b > 0x0F) throw new FormatException(Invalid7BitMessage);
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)value;
        }
        throw new FormatException(Invalid7BitMessage);
    }

    public int ReadInt32() => Read7BitEncodedInt32();

    /// <summary>A 7-bit encoded byte length followed by that many UTF-8 bytes.</summary>
    public string ReadString()
    {
        var length = Read7BitEncodedInt32();
        if (length < 0 || length > Remaining) throw new FormatException("String length is out of the row.");
        var s = Encoding.UTF8.GetString(_bytes.Slice(_position, length));
        _position += length;
        return s;
    }

    public float ReadSingle()
    {
        if (Remaining < 4) throw new FormatException("Unexpected end of row.");
        var v = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(_bytes.Slice(_position, 4));
        _position += 4;
        return v;
    }
}

/// <summary>Writes the binary form that <see cref="BinaryRowReader"/> reads (tools and tests).</summary>
public sealed class BinaryRowWriter
{
    private readonly MemoryStream _stream = new();

    public int Length => (int)_stream.Length;

    public BinaryRowWriter Write7BitEncodedInt32(int value)
    {
        var v = (uint)value;
        while (v >= 0x80)
        {
            _stream.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        _stream.WriteByte((byte)v);
        return this;
    }

    public BinaryRowWriter WriteInt32(int value) => Write7BitEncodedInt32(value);

    public BinaryRowWriter WriteBoolean(bool value)
    {
        _stream.WriteByte(value ? (byte)1 : (byte)0);
        return this;
    }

    public BinaryRowWriter WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Write7BitEncodedInt32(bytes.Length);
        _stream.Write(bytes);
        return this;
    }

    public BinaryRowWriter WriteSingle(float value)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b, value);
        _stream.Write(b);
        return this;
    }

    public BinaryRowWriter WriteBytes(ReadOnlySpan<byte> bytes)
    {
        _stream.Write(bytes);
        return this;
    }

    public byte[] ToArray() => _stream.ToArray();

    /// <summary>A table file: each row preceded by its 7-bit encoded byte length.</summary>
    public static byte[] BuildTable(IEnumerable<byte[]> rows)
    {
        var w = new BinaryRowWriter();
        foreach (var r in rows)
        {
            w.Write7BitEncodedInt32(r.Length);
            w.WriteBytes(r);
        }
        return w.ToArray();
    }
}
