/*
 * Tests how log lines are formatted, how a capture collects entries, and how the framework writes
 * game.log. Log is static and shared by the whole process, so the file test looks for its own
 * messages and not for exact contents. LinePrefix checks the start of both captured and written
 * lines, and ReadShared reads the file while a framework may still be writing it.
 */
using System.Text.RegularExpressions;
using Pegfall.Framework.Core;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Tests;

public partial class LogTests
{
    /// <summary>
    /// Anchored only at the start, so it accepts any message after the prefix, as in "2026-12-31
    /// 23:59:58.007 [WARNING] text".
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} \[(DEBUG|INFO|WARNING|ERROR|FATAL)\] ")]
    private static partial Regex LinePrefix();

    [Fact]
    public void Lines_carry_the_time_and_level_and_format_their_arguments()
    {
        // The 7 milliseconds must come out padded as .007.
        var when = new DateTime(2026, 12, 31, 23, 59, 58, 7);
        Assert.Equal("2026-12-31 23:59:58.007 [WARNING] 需要更新资源个数:2", Log.FormatLine(when, LogLevel.Warning, "需要更新资源个数:2"));

        using var log = Log.Capture();
        Log.Debug("d");
        Log.Info("Exit Time:{0}", "x");
        Log.Warning("{0},{1}", 1, 2.5);
        Log.Error("e");
        Log.Fatal("f");
        // A malformed template must not throw: the text is kept and the argument appended after a
        // space, giving "broken {0 3".
        Log.Info("broken {0", 3);

        Assert.Equal(new[] { "d", "Exit Time:x", "1,2.5", "e", "f", "broken {0 3" }, log.Entries.Select(e => e.Message));
        Assert.Equal(new[] { LogLevel.Debug, LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Fatal, LogLevel.Info }, log.Entries.Select(e => e.Level));
        Assert.All(log.Lines, l => Assert.Matches(LinePrefix(), l));
    }

    [Fact]
    public void The_framework_appends_its_lines_to_game_log_in_the_data_directory()
    {
        string file;
        using (var h = new Harness())
        {
            file = Path.Combine(h.DataDir, "game.log");
            Log.Info("Lunch:初始化游戏设置.");
            // Flushed per line: readable while the framework runs.
            // Other frameworks of this test run share the process-wide sinks, and their multi-line
            // messages (stack traces) add continuation lines, so only this test's own line is checked.
            var lines = ReadShared(file);
            var mine = lines.Where(l => l.EndsWith(" [INFO] Lunch:初始化游戏设置.", StringComparison.Ordinal)).ToArray();
            Assert.NotEmpty(mine);
            Assert.All(mine, l => Assert.Matches(LinePrefix(), l));
            h.Root.Shutdown(ShutdownType.None);
            var before = ReadShared(file).Length;

            // Opens the same data directory again; the line count must grow, which shows the log
            // is appended to and not truncated. This harness does not own the directory and is
            // disposed before h, which deletes it.
            using var second = new Harness(dir: h.Dir);
            Log.Warning("second run");
            var after = ReadShared(file);
            Assert.True(after.Length > before);
            Assert.Contains(after, l => l.EndsWith("[WARNING] second run", StringComparison.Ordinal));
            second.Root.Shutdown(ShutdownType.None);
        }
    }

    [Fact]
    public async Task A_capture_sees_lines_logged_from_work_it_started_on_other_threads()
    {
        using var log = Log.Capture();
        // The capture is already open when the task starts, and the await makes sure the line is
        // logged before the check.
        await Task.Run(() => Log.Info("from a worker"));
        Assert.Contains("from a worker", log.Messages(LogLevel.Info));
    }

    private static string[] ReadShared(string path)
    {
        // The sharing flags let this open succeed while the log's writer still holds the file.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
