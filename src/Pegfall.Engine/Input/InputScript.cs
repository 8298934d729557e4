using System.Globalization;
using System.Numerics;

namespace Pegfall.Engine.Input;

public enum ScriptCommandKind
{
    Down,
    Move,
    Up,
    Key,
    Screenshot,
    Quit,

    /// <summary>Characters typed into the focused text field (the rest of the line, in <see cref="ScriptCommand.Path"/>).</summary>
    Type,
}

/// <summary>
/// One timed input command. <see cref="Position"/> is in design pixels from the top-left of the
/// 720 × 1280 design (y down, as a designer measures); <see cref="WorldPosition"/> is the same point in world units.
/// </summary>
public readonly record struct ScriptCommand(int Line, double Time, ScriptCommandKind Kind, Vector2 Position = default, Key Key = Key.None, string? Path = null)
{
    public Vector2 WorldPosition => InputScript.DesignToWorld(Position);
}

/// <summary>A line of an input script that cannot be read; <see cref="Line"/> is 1-based.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(int line, string problem)
        : base($"line {line}: {problem}")
    {
        Line = line;
        Problem = problem;
    }

    public int Line { get; }

    public string Problem { get; }
}

/// <summary>
/// Timed input for demos and smoke checks, one command a line:
/// <c>&lt;seconds&gt; down X Y</c>, <c>move X Y</c>, <c>up</c>, <c>key NAME</c>, <c>screenshot FILE</c>, <c>quit</c>.
/// Seconds are game time from the start and may not go backwards; blank lines and lines starting with '#' are skipped.
/// </summary>
public static class InputScript
{
    public const float DesignWidth = 720f;
    public const float DesignHeight = 1280f;
    public const float DesignPixelsPerUnit = 100f;

    /// <summary>Top-left y-down design pixels to world units (y up, origin at the screen centre).</summary>
    public static Vector2 DesignToWorld(Vector2 design) =>
        new((design.X - DesignWidth / 2) / DesignPixelsPerUnit, (DesignHeight / 2 - design.Y) / DesignPixelsPerUnit);

    /// <summary>Reads a whole script; throws <see cref="InputScriptException"/> naming the first bad line.</summary>
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        var last = 0.0;
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var cmd = ParseLine(lineNo, line);
            // Commands run in file order as time reaches them, so an earlier time further down would silently wait.
            if (cmd.Time < last)
                throw new InputScriptException(lineNo, $"time {Format(cmd.Time)} is earlier than the line before ({Format(last)})");
            last = cmd.Time;
            commands.Add(cmd);
        }
        return commands;
    }

    private static ScriptCommand ParseLine(int lineNo, string line)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!TryNumber(parts[0], out var time) || time < 0)
            throw new InputScriptException(lineNo, $"expected a time in seconds, found \"{parts[0]}\"");
        if (parts.Length < 2)
            throw new InputScriptException(lineNo, "missing command after the time");
        var word = parts[1].ToLowerInvariant();
        var args = parts.AsSpan(2);
        switch (word)
        {
            case "down":
            case "move":
                if (args.Length != 2)
                    throw new InputScriptException(lineNo, $"{word} takes X and Y in design pixels");
                if (!TryNumber(args[0], out var x) || !TryNumber(args[1], out var y))
                    throw new InputScriptException(lineNo, $"{word}: \"{args[0]} {args[1]}\" is not a pair of numbers");
                return new ScriptCommand(lineNo, time, word == "down" ? ScriptCommandKind.Down : ScriptCommandKind.Move, new Vector2((float)x, (float)y));
            case "up":
                NoArgs(lineNo, word, args);
                return new ScriptCommand(lineNo, time, ScriptCommandKind.Up);
            case "quit":
                NoArgs(lineNo, word, args);
                return new ScriptCommand(lineNo, time, ScriptCommandKind.Quit);
            case "key":
                if (args.Length != 1)
                    throw new InputScriptException(lineNo, "key takes one key name");
                // Names only: Enum.TryParse would also take "3" or "Escape,Tab".
                if (!args[0].All(char.IsAsciiLetter) || !Enum.TryParse<Key>(args[0], ignoreCase: true, out var key) || key == Key.None)
                    throw new InputScriptException(lineNo, $"unknown key \"{args[0]}\" (known: {string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.None)))})");
                return new ScriptCommand(lineNo, time, ScriptCommandKind.Key, Key: key);
            case "screenshot":
            {
                // The file name is the rest of the line, so it may contain spaces.
                var rest = line[(line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length)..].Trim();
                if (rest.Length == 0)
                    throw new InputScriptException(lineNo, "screenshot takes a file name");
                return new ScriptCommand(lineNo, time, ScriptCommandKind.Screenshot, Path: rest);
            }
            case "type":
            {
                var rest = line[(line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length)..].Trim();
                if (rest.Length == 0)
                    throw new InputScriptException(lineNo, "type takes the text to type");
                return new ScriptCommand(lineNo, time, ScriptCommandKind.Type, Path: rest);
            }
            default:
                throw new InputScriptException(lineNo, $"unknown command \"{parts[1]}\" (known: down, move, up, key, type, screenshot, quit)");
        }
    }

    private static void NoArgs(int lineNo, string word, ReadOnlySpan<string> args)
    {
        if (args.Length != 0)
            throw new InputScriptException(lineNo, $"{word} takes no arguments, found \"{string.Join(' ', args.ToArray())}\"");
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
