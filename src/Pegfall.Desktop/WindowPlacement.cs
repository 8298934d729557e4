using System.Text.Json;

namespace Pegfall.Desktop;

/// <summary>
/// Where the window was and how big, kept in the data directory ("window.json") so the next run opens it the same way.
/// A missing, unreadable or implausible file is no placement: the window then opens at the default size.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    public const int MinSide = 64;
    public const int MaxSide = 16384;

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsPlausible =>
        Width is >= MinSide and <= MaxSide && Height is >= MinSide and <= MaxSide
        && Math.Abs((long)X) <= MaxSide * 4L && Math.Abs((long)Y) <= MaxSide * 4L;

    public static WindowPlacement? Load(string dataDirectory)
    {
        try
        {
            var path = Path.Combine(dataDirectory, FileName);
            if (!File.Exists(path)) return null;
            var placement = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(path));
            return placement is { IsPlausible: true } ? placement : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement; a folder that cannot be written only loses it.</summary>
    public bool Save(string dataDirectory)
    {
        if (!IsPlausible) return false;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            File.WriteAllText(Path.Combine(dataDirectory, FileName), JsonSerializer.Serialize(this));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
