using System.Globalization;

namespace Pegfall.Desktop;

/// <summary>A command line that cannot be used; the host prints the message and the usage, then exits with 2.</summary>
public sealed class DesktopOptionsException(string message) : Exception(message);

/// <summary>The desktop host's command line.</summary>
public sealed record DesktopOptions
{
    public const string Usage = """
        Usage: Pegfall [options]
          --data-dir DIR      where settings, prefs and logs are kept (default: the user data folder + Pegfall/)
          --frames N          quit after N frames
          --screenshot FILE   write the window's picture to FILE (PNG) when the run ends
          --script FILE       timed input, one command a line:
                                <seconds> down X Y | move X Y | up | key NAME | screenshot FILE | quit
                              (seconds of game time; X Y in design pixels from the top-left of 720 x 1280)
          --gallery NAME      open one form by name
          --server URL        play against the Pegfall server at URL instead of starting one in-process
          --window WxH        initial window size in pixels (default 540x960)
          --attribution MODE  install attribution: organic, paid[:network[:country]] or none (never answers)
          --test-server       play as a test build (the test entry of the server list)
          --profile           time each part of the frame and count what is drawn; printed when the run ends
          --no-layers         draw every call every frame, keeping no unchanged layer (to compare pictures)
          --uncapped          do not hold the frame rate at 60 (to measure how much time a frame leaves over)
          --help              show this text
        """;

    /// <summary>Folder for prefs, settings, logs and downloads.</summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Written from the frame buffer when the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>A form to open on its own, by name.</summary>
    public string? Gallery { get; init; }

    /// <summary>Base URL of an external Pegfall server (game server under /app, activity server under /activity); null starts one in-process.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Initial window size in pixels; the window stays resizable.</summary>
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    /// <summary>True when the size came from --window; otherwise the last run's size and position are restored.</summary>
    public bool WindowGiven { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>"organic", "paid[:network[:country]]" or "none"; null keeps the build's setting.</summary>
    public string? Attribution { get; init; }

    /// <summary>Run as a test build; null keeps the build's setting.</summary>
    public bool? TestServer { get; init; }

    /// <summary>Time the frame's parts and count draw calls (waits for the rasteriser each frame, so frames are a little slower).</summary>
    public bool Profile { get; init; }

    /// <summary>Draw everything every frame instead of showing unchanged runs of nodes from kept layers.</summary>
    public bool NoLayers { get; init; }

    /// <summary>Run frames as fast as they go instead of 60 a second.</summary>
    public bool Uncapped { get; init; }

    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // Without a home directory there is no user data folder; the temp folder still lets the game run.
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "Pegfall");
    }

    /// <summary>Reads "--name value" or "--name=value" options; throws <see cref="DesktopOptionsException"/> on anything else.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else name = arg;

            string Value()
            {
                if (inline != null)
                {
                    if (inline.Length == 0) throw new DesktopOptionsException($"{name} needs a value");
                    return inline;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new DesktopOptionsException($"{name} needs a value");
                return args[++i];
            }

            switch (name)
            {
                case "--help" or "-h":
                    if (inline != null) throw new DesktopOptionsException("--help takes no value");
                    options = options with { ShowHelp = true };
                    break;
                case "--data-dir":
                    options = options with { DataDirectory = Path.GetFullPath(Value()) };
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new DesktopOptionsException($"--frames needs a whole number above 0, not \"{v}\"");
                    options = options with { Frames = n };
                    break;
                }
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(Value()) };
                    break;
                case "--script":
                    options = options with { ScriptPath = Path.GetFullPath(Value()) };
                    break;
                case "--gallery":
                    options = options with { Gallery = Value() };
                    break;
                case "--server":
                {
                    var v = Value();
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new DesktopOptionsException($"--server needs an http or https URL, not \"{v}\"");
                    options = options with { ServerUrl = v.TrimEnd('/') };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 64 or > 16384 || h is < 64 or > 16384)
                        throw new DesktopOptionsException($"--window needs WIDTHxHEIGHT in pixels (64 to 16384), not \"{v}\"");
                    options = options with { WindowWidth = w, WindowHeight = h, WindowGiven = true };
                    break;
                }
                case "--attribution":
                {
                    var v = Value();
                    var mode = v.Split(':')[0];
                    if (mode is not ("organic" or "paid" or "none") || (mode != "paid" && v.Contains(':')) || v.Split(':').Length > 3)
                        throw new DesktopOptionsException($"--attribution needs organic, paid[:network[:country]] or none, not \"{v}\"");
                    options = options with { Attribution = v };
                    break;
                }
                case "--test-server":
                    if (inline != null) throw new DesktopOptionsException("--test-server takes no value");
                    options = options with { TestServer = true };
                    break;
                case "--uncapped":
                    if (inline != null) throw new DesktopOptionsException("--uncapped takes no value");
                    options = options with { Uncapped = true };
                    break;
                case "--no-layers":
                    if (inline != null) throw new DesktopOptionsException("--no-layers takes no value");
                    options = options with { NoLayers = true };
                    break;
                case "--profile":
                    if (inline != null) throw new DesktopOptionsException("--profile takes no value");
                    options = options with { Profile = true };
                    break;
                default:
                    throw new DesktopOptionsException(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument \"{arg}\"");
            }
        }
        return options;
    }
}
