using System.Globalization;
using System.Text;

namespace Pegfall.Framework.Logging;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Fatal = 4,
}

/// <summary>One written log line with its parts kept for readers that filter by level.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message)
{
    public string Line => Log.FormatLine(Time, Level, Message);
}

/// <summary>Receives every log line at or above the log's minimum level.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log: "yyyy-MM-dd HH:mm:ss.fff [LEVEL] message" to standard output, to the file sinks the
/// framework opens (game.log in the data directory) and to an in-memory ring the debugger overlay shows.
/// Static so any class can log without holding the framework. A host that runs several games in one process opens a
/// route per game (<see cref="OpenRoute"/>): that game's file sinks and recent lines then hold only its own lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();
    private static readonly AsyncLocal<LogRoute?> CurrentRoute = new();
    private static readonly MemoryLogSink ProcessRecent = new(200);

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Writes to standard output as well; hosts that own the console may switch it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Where time stamps come from: the wall clock, so that a log read later matches real time.</summary>
    public static Func<DateTime> TimeSource { get; set; } = () => DateTime.Now;

    /// <summary>The last lines written, oldest first (for the on-screen debugger).</summary>
    public static MemoryLogSink Recent => CurrentRoute.Value?.Recent ?? ProcessRecent;

    /// <summary>
    /// Gives this flow, and everything it starts from here on, sinks and recent lines of its own; lines written in it
    /// still reach the process's sinks and the console. Open it in a synchronous step: an asynchronous caller keeps it
    /// only until it returns.
    /// </summary>
    public static void OpenRoute() => CurrentRoute.Value = new LogRoute();

    public static void AddSink(ILogSink sink)
    {
        var route = CurrentRoute.Value;
        lock (Gate)
        {
            if (route != null) route.Sinks = route.Sinks.Append(sink).ToArray();
            else _sinks = _sinks.Append(sink).ToArray();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        var route = CurrentRoute.Value;
        lock (Gate)
        {
            if (route != null) route.Sinks = route.Sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    /// <summary>
    /// Collects the lines logged by this flow of execution (and the work it starts) until disposed.
    /// Tests use it so that lines from other tests running in parallel do not mix in.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(CurrentCapture.Value);
        CurrentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (ReferenceEquals(CurrentCapture.Value, capture)) CurrentCapture.Value = capture.Outer;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Debug(string format, params object?[] args) => Write(LogLevel.Debug, Format(format, args));
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args));
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));
    public static void Fatal(string message) => Write(LogLevel.Fatal, message);
    public static void Fatal(string format, params object?[] args) => Write(LogLevel.Fatal, Format(format, args));

    public static void Write(LogLevel level, string? message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(TimeSource(), level, message ?? string.Empty);
        var route = CurrentRoute.Value;
        ILogSink[] sinks, routed;
        lock (Gate)
        {
            sinks = _sinks;
            routed = route?.Sinks ?? Array.Empty<ILogSink>();
        }
        if (ConsoleEnabled)
        {
            try { Console.Out.WriteLine(entry.Line); }
            catch (IOException) { }
        }
        (route?.Recent ?? ProcessRecent).Write(entry);
        for (var c = CurrentCapture.Value; c != null; c = c.Outer) c.Write(entry);
        WriteTo(sinks, entry);
        WriteTo(routed, entry);
    }

    private static void WriteTo(ILogSink[] sinks, in LogEntry entry)
    {
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A sink that cannot write must not take the game down with it.
            }
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "FATAL",
    };

    public static string FormatLine(DateTime time, LogLevel level, string message) =>
        time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " [" + LevelName(level) + "] " + message;

    /// <summary>string.Format with the invariant culture; a broken format keeps the text and appends the arguments.</summary>
    public static string Format(string format, params object?[] args)
    {
        if (args == null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(", ", args);
        }
    }
}

/// <summary>Keeps the last <see cref="Capacity"/> entries in memory.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _entries = new();

    public MemoryLogSink(int capacity = 1000)
    {
        Capacity = Math.Max(1, capacity);
    }

    public int Capacity { get; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > Capacity) _entries.Dequeue();
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Line).ToArray();

    /// <summary>The last <paramref name="count"/> entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Last(int count)
    {
        lock (_gate) return _entries.Skip(Math.Max(0, _entries.Count - count)).ToArray();
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

/// <summary>Lines logged in one flow of execution; see <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink _sink = new(100_000);

    internal LogCapture(LogCapture? outer)
    {
        Outer = outer;
    }

    internal LogCapture? Outer { get; }

    internal void Write(in LogEntry entry) => _sink.Write(entry);

    public IReadOnlyList<LogEntry> Entries => _sink.Entries;

    public IReadOnlyList<string> Lines => _sink.Lines;

    /// <summary>The messages (without time and level) at exactly <paramref name="level"/>.</summary>
    public IReadOnlyList<string> Messages(LogLevel level) =>
        _sink.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public bool Contains(LogLevel level, string message) => _sink.Entries.Any(e => e.Level == level && e.Message == message);

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>Appends lines to a file, flushed per line, so a crash keeps everything logged before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _writer?.WriteLine(entry.Line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

/// <summary>The sinks and recent lines of one flow's games (see <see cref="Log.OpenRoute"/>).</summary>
internal sealed class LogRoute
{
    public ILogSink[] Sinks = Array.Empty<ILogSink>();

    public MemoryLogSink Recent { get; } = new(200);
}
