/*
 * Tests KeyValueStore against real files: values through a save and reload, damaged or hand-edited
 * files, and saves cut short by killing the process. The constructor makes a directory for each
 * test and Dispose removes it. The kill test launches a separate probe program on the store's
 * path, waits for its first line of output, kills it, and then checks the file both as raw JSON
 * and through a new store.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Pegfall.Engine.Storage;

namespace Pegfall.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests and runs that overlap in time out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegfall-store-" + Guid.NewGuid().ToString("N"));

    public KeyValueStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // here is dropped; other exceptions still get out.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_of_every_kind_survive_a_save_and_a_reload()
    {
        // Only the outer directory exists at this point, so Save has to create "nested" itself.
        var path = Path.Combine(_dir, "nested", "prefs.json");
        var store = new KeyValueStore(path);
        store.SetInt("int", -7);
        // Nine billion does not fit in an int, so a long squeezed through 32 bits would come back
        // changed.
        store.SetLong("long", 9_000_000_000L);
        store.SetFloat("float", 0.1f);
        store.SetBool("bool", true);
        store.SetString("text", "签到 \"quoted\"\n");
        store.Save();

        var again = new KeyValueStore(path);
        Assert.Equal(-7, again.GetInt("int"));
        Assert.Equal(9_000_000_000L, again.GetLong("long"));
        Assert.Equal(0.1f, again.GetFloat("float"));
        Assert.True(again.GetBool("bool"));
        Assert.Equal("签到 \"quoted\"\n", again.GetString("text"));
        Assert.Equal(5, again.Count);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void An_unreadable_file_starts_empty_and_is_kept_aside()
    {
        var path = Path.Combine(_dir, "settings.json");
        // The JSON breaks off after the second key. The store must drop even the complete first
        // pair, and the text must turn up unchanged in the .corrupt copy.
        File.WriteAllText(path, "{\"a\":\"1\",\"b\":");
        var store = new KeyValueStore(path);
        Assert.Equal(0, store.Count);
        Assert.Equal("{\"a\":\"1\",\"b\":", File.ReadAllText(path + ".corrupt"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var store = new KeyValueStore(path);
        store.SetInt("day", 3);
        store.Save();
        // The leftover holds a newer day, 4, than the real file. Reading 3 below proves that
        // loading ignores it, and the save after that has to work although the name is already
        // taken.
        File.WriteAllText(path + ".tmp", "{\"day\":\"4\",\"torn");

        var reopened = new KeyValueStore(path);
        Assert.Equal(3, reopened.GetInt("day"));
        reopened.SetInt("day", 5);
        reopened.Save();
        Assert.Equal(5, new KeyValueStore(path).GetInt("day"));
    }

    [Fact]
    public void Null_values_in_a_hand_edited_file_read_as_empty_text()
    {
        var path = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(path, "{\"a\":null,\"b\":\"x\"}");
        var store = new KeyValueStore(path);
        // The key is present with a null value, so the result is empty text and not the fallback,
        // which is for missing keys.
        Assert.Equal(string.Empty, store.GetString("a", "fallback"));
        Assert.Equal("x", store.GetString("b"));
    }

    [Fact]
    public void A_store_killed_while_saving_always_leaves_a_complete_generation_on_disk()
    {
        const int keys = 16;
        var path = Path.Combine(_dir, "prefs.json");
        // The fixed seed repeats the same delays in each run, though where a kill lands in the
        // probe's work still depends on the machine.
        var random = new Random(20240611);
        var lastGeneration = 0;
        // Every round uses the same path, so each probe starts from what a killed one left behind,
        // and the generation has to keep rising.
        for (var round = 0; round < 12; round++)
        {
            using (var probe = StartProbe(path, keys))
            {
                try
                {
                    // Kill only once it has saved at least once, at a random moment of its loop.
                    var line = ReadLineWithin(probe, TimeSpan.FromSeconds(30));
                    Assert.StartsWith("saved ", line);
                    Thread.Sleep(random.Next(5, 150));
                }
                finally
                {
                    // In the finally block so that a failed assert leaves no probe running.
                    // Waiting for the exit matters too: the file must not change while it is read
                    // below.
                    probe.Kill(entireProcessTree: true);
                    Assert.True(probe.WaitForExit(10_000), "the probe did not die");
                }
            }

            // Read without the store first, since the store's own handling of broken files could
            // hide a torn save.
            var raw = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path));
            Assert.NotNull(raw);
            var generation = int.Parse(raw["generation"], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(generation > lastGeneration, $"round {round}: generation {generation} after {lastGeneration}");
            for (var k = 0; k < keys; k++)
            {
                // Each value has the form generation:length:filler, such as 12:3:xxx. The first
                // part ties all keys to one save, and the length against the real filler shows a
                // value that was cut short.
                var parts = raw["key" + k].Split(':');
                Assert.Equal(3, parts.Length);
                Assert.Equal(generation.ToString(System.Globalization.CultureInfo.InvariantCulture), parts[0]);
                Assert.Equal(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts[2].Length);
                Assert.True(parts[2].All(c => c == 'x'));
            }
            Assert.Equal(generation, new KeyValueStore(path).GetInt("generation"));
            Assert.False(File.Exists(path + ".corrupt"));
            lastGeneration = generation;
        }
    }

    private static Process StartProbe(string storePath, int keys)
    {
        var dll = typeof(KeyValueStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreProbePath").Value!;
        Assert.True(File.Exists(dll), "store probe not built at " + dll);
        // Passing null strips the extension, which gives the name of the native launcher outside
        // Windows. Where no launcher exists, the dll is run through the dotnet host, with exec and
        // the dll placed ahead of the probe's own arguments.
        var appHost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        var info = File.Exists(appHost)
            ? new ProcessStartInfo(appHost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { "exec", dll } };
        info.ArgumentList.Add(storePath);
        info.ArgumentList.Add(keys.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.RedirectStandardOutput = true;
        // Redirecting the output requires that the shell is not used.
        info.UseShellExecute = false;
        return Process.Start(info) ?? throw new InvalidOperationException("the store probe did not start");
    }

    private static string ReadLineWithin(Process process, TimeSpan limit)
    {
        var read = process.StandardOutput.ReadLineAsync();
        // Bounds the wait so that a silent probe fails the test instead of hanging it; the
        // caller's finally block then kills the process. A null line means the output closed
        // before anything was written.
        if (!read.Wait(limit)) throw new TimeoutException("the store probe said nothing");
        return read.Result ?? throw new InvalidOperationException("the store probe ended early");
    }
}
