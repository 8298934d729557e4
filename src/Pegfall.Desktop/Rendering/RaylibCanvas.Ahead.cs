using System.Diagnostics;

namespace Pegfall.Desktop.Rendering;

/// <summary>
/// Pictures drawn ahead: the kept pictures of the last run, drawn into the atlas a few a frame while the loading
/// screen waits, so the board's first frame finds its icons and discs kept instead of drawing a hundred of them
/// (each a render-target round trip, which a software rasteriser makes slow).
/// </summary>
public sealed partial class RaylibCanvas
{
    private readonly Queue<KeptPicture> _ahead = new();

    /// <summary>The pictures kept now, in the order they were first drawn.</summary>
    public IReadOnlyList<KeptPicture> KeptPictures() => _pictures.Select(p => new KeptPicture(p.Key, p.Value.Side)).ToList();

    /// <summary>Queues pictures to draw ahead with <see cref="DrawAhead"/>.</summary>
    public void QueueAhead(IEnumerable<KeptPicture> pictures)
    {
        foreach (var picture in pictures) _ahead.Enqueue(picture);
    }

    /// <summary>Pictures still queued.</summary>
    public int AheadCount => _ahead.Count;

    /// <summary>
    /// Draws queued pictures for up to <paramref name="budget"/>. Call after <see cref="BeginFrame"/>, before the frame
    /// is drawn. Stops for good when the atlas fills.
    /// </summary>
    public void DrawAhead(TimeSpan budget)
    {
        if (_ahead.Count == 0 || !_inFrame || _filling || _layer != null) return;
        var start = Stopwatch.GetTimestamp();
        while (_ahead.Count > 0 && Stopwatch.GetElapsedTime(start) < budget)
        {
            var picture = _ahead.Dequeue();
            if (_pictures.ContainsKey(picture.Key)) continue;
            if (!Atlas.TryReserve(picture.Side, out var slot))
            {
                // A full atlas empties itself: what it kept is gone, and drawing more ahead would only fill it again.
                _pictures.Clear();
                _ahead.Clear();
                return;
            }
            RenderPicture(picture.Key, slot);
            _pictures.Add(picture.Key, slot);
        }
    }
}

/// <summary>A kept picture as it can be drawn again: its key and its side in texels.</summary>
public readonly record struct KeptPicture(PictureKey Key, int Side);

/// <summary>
/// The list of kept pictures a run leaves for the next one ("pictures.txt" in the data folder), one picture a line:
/// kind, icon, A4, B4, T4, phase x, phase y, resolution, side. A line that does not read as a picture is skipped.
/// </summary>
public static class KeptPictureList
{
    public const string FileName = "pictures.txt";

    /// <summary>
    /// The first pictures a run draws are the loading screen's and the board's (about 210); the list keeps a little
    /// more than those, so pictures of screens seen once do not pile up in it and fill the atlas run after run.
    /// </summary>
    public const int MaxPictures = 320;

    public static IReadOnlyList<KeptPicture> Load(string dataDirectory)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(Path.Combine(dataDirectory, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        var pictures = new List<KeptPicture>();
        foreach (var line in lines)
        {
            if (pictures.Count >= MaxPictures) break;
            if (Parse(line) is { } picture) pictures.Add(picture);
        }
        return pictures;
    }

    public static void Save(string dataDirectory, IEnumerable<KeptPicture> pictures)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllLines(temp, pictures.Take(MaxPictures).Select(Format));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a head start for the next run.
        }
    }

    public static string Format(KeptPicture p)
    {
        var k = p.Key;
        return FormattableString.Invariant($"{(int)k.Kind} {(int)k.Icon} {k.A4} {k.B4} {k.T4} {k.PhaseX} {k.PhaseY} {k.Resolution} {p.Side}");
    }

    public static KeptPicture? Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 9) return null;
        var n = new int[9];
        for (var i = 0; i < 9; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n[i])) return null;
        var kind = (ShapeKind)n[0];
        var icon = (Pegfall.Engine.Ui.IconKind)n[1];
        if (!Enum.IsDefined(kind) || !Enum.IsDefined(icon)) return null;
        if (n[2] < 0 || n[3] < 0 || n[4] < 0 || n[7] < 1 || n[8] < 1 || n[8] >= PictureAtlas.PageSize) return null;
        return new KeptPicture(new PictureKey(kind, icon, n[2], n[3], n[4], n[5], n[6], n[7]), n[8]);
    }
}
