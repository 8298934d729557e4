/*
 * Checks that killing a game process outright leaves no browser process, guard process or profile
 * folder behind. The test starts a separate probe program, reads the guard's process id and the
 * profile path from its first output line, kills it and polls until everything is gone. BrowsersOf
 * and Alive read /proc, so the test needs Linux.
 */
using System.Diagnostics;
using System.Reflection;
using Pegfall.Desktop.Web;

namespace Pegfall.Desktop.Tests.Web;

public sealed class BrowserGuardTests
{
    [Fact]
    public async Task A_game_killed_outright_takes_its_browser_and_profile_with_it()
    {
        if (ChromiumBrowser.FindExecutable() == null)
            throw new InvalidOperationException($"This test runs a real browser: install the '{ChromiumBrowser.PackageName}' package.");
        // The probe's path is read from this test assembly's metadata, under the key
        // BrowserProbePath.
        var dll = typeof(BrowserGuardTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "BrowserProbePath").Value!;
        Assert.True(File.Exists(dll), "browser probe not built at " + dll);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        using var probe = Process.Start(info)!;
        var line = await probe.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.NotNull(line);
        // Splitting into at most two parts keeps a profile path that contains spaces whole.
        var parts = line!.Split(' ', 2);
        var guard = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        var profile = parts[1];
        var browsers = BrowsersOf(profile);
        // Without live browsers before the kill, the empty list expected afterwards would prove
        // nothing.
        Assert.NotEmpty(browsers);
        Assert.True(Directory.Exists(profile));

        // Kill without arguments ends only the probe and not its children, so the browser's end
        // must come from elsewhere.
        probe.Kill();
        await probe.WaitForExitAsync();

        // The guard notices the closed pipe at once; the browser's own shutdown takes a moment.
        var watch = Stopwatch.StartNew();
        // Polls all three conditions for up to 20 seconds; the asserts below then name the one
        // that failed.
        while ((BrowsersOf(profile).Count > 0 || Directory.Exists(profile) || Alive(guard)) && watch.Elapsed < TimeSpan.FromSeconds(20))
            await Task.Delay(100);
        Assert.Empty(BrowsersOf(profile));
        Assert.False(Directory.Exists(profile), "the profile folder is left behind");
        Assert.False(Alive(guard), "the guard is still running");
    }

    /// <summary>Live processes whose command line names the profile (the browser and its helpers).</summary>
    private static List<int> BrowsersOf(string profile)
    {
        var list = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Only the numeric folders in /proc are processes.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                // State Z marks a zombie, which has ended but is still listed until its parent
                // collects it; counting it would keep the test waiting.
                if (File.ReadAllText(Path.Combine(dir, "stat")).Contains(") Z ", StringComparison.Ordinal)) continue;
                // The arguments in cmdline are separated by null characters, replaced here to give
                // readable text.
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (cmd.Contains("--user-data-dir=" + profile, StringComparison.Ordinal)) list.Add(pid);
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return list;
    }

    /// <summary>
    /// A missing stat file means the process has gone, and a zombie also counts as ended.
    /// </summary>
    private static bool Alive(int pid)
    {
        try
        {
            return !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
