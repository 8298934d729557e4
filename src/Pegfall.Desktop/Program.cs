using Pegfall.Desktop.Demo;
using Pegfall.Engine;

namespace Pegfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine($"Pegfall: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.ScriptPath != null)
        {
            // Read the whole script before the window opens, so a bad line fails fast.
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.ScriptPath));
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"Pegfall: script {options.ScriptPath}, {e.Message}");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Pegfall: cannot read script {options.ScriptPath}: {e.Message}");
                return 2;
            }
        }

        return new DesktopHost(options, script).Run(CreateApplication);
    }

    /// <summary>The application the window runs; the one place to switch to the full game.</summary>
    public static IGameApplication CreateApplication(DesktopOptions options) => new DemoApplication(options.Gallery);
}
