/*
 * Tests web requests, downloads and the hot update of resources against the routes of FakeHttp.
 * Results arrive as events or callbacks while frames are stepped, so each test starts its work and
 * then runs frames until an outcome is recorded. The update tests share two helpers: Serve
 * publishes files with a matching version list, and Await turns a callback into a return value.
 * Their calls follow a fixed order: set UpdatePrefix, update the version list, check the
 * resources, then update them.
 */
using System.Text;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;

namespace Pegfall.Framework.Tests;

public class NetworkTests
{
    [Fact]
    public void Web_requests_report_bytes_or_errors_with_the_user_data_on_the_main_thread()
    {
        using var h = new Harness();
        h.Http.Serve("http://hotfix.test/version.txt", "{\"InternalResourceVersion\":3}");
        h.Http.Serve("http://hotfix.test/down", "maintenance", 503);
        // Frames are stepped on this thread, so the success handler must see the same id even
        // though the answer may be produced on a worker.
        var main = Environment.CurrentManagedThreadId;
        var results = new List<string>();
        h.Root.Event.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) =>
        {
            var a = (WebRequestSuccessEventArgs)e;
            Assert.Equal(main, Environment.CurrentManagedThreadId);
            results.Add($"ok {a.SerialId} {a.GetWebResponseText()} {a.UserData}");
        });
        h.Root.Event.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) =>
        {
            var a = (WebRequestFailureEventArgs)e;
            results.Add($"fail {a.SerialId} {a.ErrorMessage} {a.UserData}");
        });
        var web = h.Root.WebRequest;

        var a = web.AddWebRequest("http://hotfix.test/version.txt", "check");
        // The overload with a body sends a POST; the one without sends a GET.
        var b = web.AddWebRequest("http://hotfix.test/down", Encoding.UTF8.GetBytes("x=1"), "post");
        // No route is registered for this URL, so the fake transport fails with "connection
        // refused".
        var c = web.AddWebRequest("http://nowhere.test/", "lost");
        h.RunUntil(() => results.Count == 3);

        // Serial ids start at 1 in a new framework and follow call order. Completion order is not
        // fixed, so the results below are looked up and not compared as a sequence.
        Assert.Equal((1, 2, 3), (a, b, c));
        Assert.Contains("ok 1 {\"InternalResourceVersion\":3} check", results);
        // The transport did deliver this response; its 503 status alone turns it into a failure
        // event.
        Assert.Contains("fail 2 HTTP 503 post", results);
        Assert.Contains("fail 3 connection refused lost", results);
        var post = h.Http.Requests.Single(r => r.Url == "http://hotfix.test/down");
        Assert.Equal("POST", post.Method);
        Assert.Equal("GET", h.Http.Requests.Single(r => r.Url.EndsWith("version.txt")).Method);
    }

    [Fact]
    public void A_removed_web_request_reports_nothing()
    {
        using var h = new Harness();
        h.Http.Serve("http://x.test/", "a");
        var heard = 0;
        h.Root.Event.Subscribe(WebRequestSuccessEventArgs.EventId, (_, _) => heard++);
        var id = h.Root.WebRequest.AddWebRequest("http://x.test/");
        h.Root.WebRequest.RemoveWebRequest(id);
        // Waits until the transport is idle and the main-thread queue is empty, so a late answer
        // would have had its chance to arrive; the two extra frames deliver an event that might
        // still be queued.
        h.RunUntil(() => h.Http.InFlight == 0 && h.Runtime.MainThread.Pending == 0);
        h.Tick(2);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void A_download_lands_in_place_only_when_complete()
    {
        using var h = new Harness();
        h.Http.Serve("http://cdn.test/page.html", "<html/>");
        var target = Path.Combine(h.DataDir, "web", "page.html");
        var failedTarget = Path.Combine(h.DataDir, "web", "old.html");
        Directory.CreateDirectory(Path.GetDirectoryName(failedTarget)!);
        // Stands for an earlier download, which the failing one must leave untouched.
        File.WriteAllText(failedTarget, "previous");
        var outcomes = new List<string>();
        h.Root.Event.Subscribe(DownloadSuccessEventArgs.EventId, (_, e) =>
        {
            var a = (DownloadSuccessEventArgs)e;
            outcomes.Add($"ok {a.CurrentLength} {a.UserData}");
        });
        h.Root.Event.Subscribe(DownloadFailureEventArgs.EventId, (_, e) => outcomes.Add("fail " + ((DownloadFailureEventArgs)e).UserData));

        h.Root.Download.AddDownload(target, "http://cdn.test/page.html", "page");
        h.Root.Download.AddDownload(failedTarget, "http://cdn.test/missing", "old");
        h.RunUntil(() => outcomes.Count == 2);

        // The body "<html/>" is 7 bytes long.
        Assert.Contains("ok 7 page", outcomes);
        Assert.Contains("fail old", outcomes);
        Assert.Equal("<html/>", File.ReadAllText(target));
        Assert.Equal("previous", File.ReadAllText(failedTarget));
        // Both targets share this folder, so the check covers leftovers of the failed download as
        // well as the completed one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.download"));
    }

    [Fact]
    public void Network_reachability_defaults_to_reachable()
    {
        using var h = new Harness();
        Assert.True(h.Root.Network.InternetReachable);
        h.Root.Network.InternetReachable = false;
        // Reachability follows the flag set above.
        Assert.Equal(Network.NetworkReachability.NotReachable, h.Root.Network.Reachability);
    }

    private const string Prefix = "http://hotfix.test/Android";

    /// <summary>
    /// Publishes each file under the prefix, then a version list holding their true lengths and
    /// hashes. The bytes of the list are returned because UpdateVersionList has to be given their
    /// length and hash code. A test that wants a mismatch serves a different body for a file
    /// afterwards, which leaves the list as it was.
    /// </summary>
    private static (VersionList List, byte[] Bytes) Serve(Harness h, int version, params (string Name, string Text)[] files)
    {
        var list = new VersionList { InternalResourceVersion = version };
        foreach (var (name, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // Length and hash are taken from the encoded bytes, not from the characters of the
            // text.
            list.Resources.Add(new VersionListEntry(name, bytes.Length, VersionList.Sha256Hex(bytes)));
            h.Http.Serve(Prefix + "/" + name, bytes);
        }
        var listBytes = list.ToBytes();
        h.Http.Serve(Prefix + "/" + VersionList.FileName, listBytes);
        return (list, listBytes);
    }

    /// <summary>
    /// Runs an operation that reports through a callback and returns what it reported. The callback
    /// may come at once or during a later frame; if it never comes, RunUntil fails the test.
    /// </summary>
    private static T Await<T>(Harness h, Action<Action<T>> start)
    {
        var done = false;
        T result = default!;
        start(r => { result = r; done = true; });
        h.RunUntil(() => done);
        return result;
    }

    [Fact]
    public void Hot_update_checks_the_list_and_fetches_only_changed_files_into_the_overlay()
    {
        using var h = new Harness(configure: o => o.ResourceMode = ResourceMode.Updatable);
        var res = h.Root.Resource;
        res.UpdatePrefix = Prefix;
        // Sets up the three cases of a check: this file equals the served one, the next has older
        // text, and English.json is absent locally.
        h.WriteAsset("Assets/MainGame/DataTable/UITable.txt", "same");
        h.WriteAsset("Assets/MainGame/Config/GameConfig.txt", "old");
        var (_, listBytes) = Serve(h, 4,
            ("Assets/MainGame/DataTable/UITable.txt", "same"),
            ("Assets/MainGame/Config/GameConfig.txt", "new config"),
            ("Assets/MainGame/Language/English.json", "{}"));

        Assert.Equal(CheckVersionListResult.NeedUpdateVersionList, res.CheckVersionList(4));
        // Success and failure arrive through separate callbacks, folded here into one true or
        // false.
        var listed = Await<bool>(h, cb => res.UpdateVersionList(listBytes.Length, VersionList.ComputeHashCode(listBytes), 0, 0, () => cb(true), _ => cb(false)));
        Assert.True(listed);
        Assert.Equal(CheckVersionListResult.Updated, res.CheckVersionList(4));
        Assert.Equal(4, res.InternalResourceVersion);

        var check = Await<ResourceCheckResult>(h, cb => res.CheckResources(cb));
        Assert.Equal(2, check.UpdateCount);
        // "new config" has 10 bytes and "{}" has 2, so 12 bytes are left to fetch.
        Assert.Equal("new config".Length + 2, check.UpdateTotalLength);
        Assert.Equal(1, check.UpToDateCount);

        var ok = Await<bool>(h, cb => res.UpdateResources(cb));
        Assert.True(ok);
        Assert.Equal("new config", File.ReadAllText(res.ResolveFilePath("Assets/MainGame/Config/GameConfig.txt")!));
        // This file had no local copy, so its path shows where updates are written.
        Assert.StartsWith(res.OverlayRoot, res.ResolveFilePath("Assets/MainGame/Language/English.json")!);
        // The unchanged file must not even be requested.
        Assert.DoesNotContain(h.Http.Requests, r => r.Url.EndsWith("UITable.txt"));

        // A second check has to count the fetched files as current, or every run would download
        // them again.
        var again = Await<ResourceCheckResult>(h, cb => res.CheckResources(cb));
        Assert.Equal(0, again.UpdateCount);
    }

    [Fact]
    public void A_file_whose_hash_or_length_does_not_match_replaces_nothing()
    {
        using var h = new Harness();
        var res = h.Root.Resource;
        res.UpdatePrefix = Prefix;
        h.WriteAsset("Assets/MainGame/Config/GameConfig.txt", "old");
        var (_, listBytes) = Serve(h, 2, ("Assets/MainGame/Config/GameConfig.txt", "new"), ("Assets/MainGame/Audio/a.wav", "abc"));
        // Replaces the body after the list was built from "new". These 8 bytes differ from the
        // listed 3 in length already.
        h.Http.Serve(Prefix + "/Assets/MainGame/Config/GameConfig.txt", "tampered");
        // Same length as the listed "abc", so only the hash can tell them apart.
        h.Http.Serve(Prefix + "/Assets/MainGame/Audio/a.wav", "abd");
        Await<bool>(h, cb => res.UpdateVersionList(listBytes.Length, VersionList.ComputeHashCode(listBytes), 0, 0, () => cb(true), _ => cb(false)));
        Await<ResourceCheckResult>(h, cb => res.CheckResources(cb));
        var failures = 0;
        h.Root.Event.Subscribe(ResourceUpdateFailureEventArgs.EventId, (_, _) => failures++);

        var ok = Await<bool>(h, cb => res.UpdateResources(cb));
        // One more frame, so that failure events still queued when the callback ran reach the
        // handler.
        h.Tick();

        Assert.False(ok);
        Assert.Equal(2, failures);
        Assert.Equal("old", File.ReadAllText(res.ResolveFilePath("Assets/MainGame/Config/GameConfig.txt")!));
        // There was no earlier copy, and the rejected body must not become one, so the name
        // resolves to nothing.
        Assert.Null(res.ResolveFilePath("Assets/MainGame/Audio/a.wav"));
    }

    /// <summary>
    /// Each case spoils one value and keeps the other right, which shows that length and hash are
    /// checked independently.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void A_version_list_with_the_wrong_length_or_hash_is_refused(int lengthDelta, int hashDelta)
    {
        using var h = new Harness();
        var res = h.Root.Resource;
        res.UpdatePrefix = Prefix;
        var (_, listBytes) = Serve(h, 9, ("Assets/a.txt", "a"));
        using var log = Log.Capture();

        var listed = Await<bool>(h, cb => res.UpdateVersionList(listBytes.Length + lengthDelta, VersionList.ComputeHashCode(listBytes) + hashDelta, 0, 0, () => cb(true), _ => cb(false)));

        Assert.False(listed);
        // A refused list leaves the version as it was, so the same check still asks for an update,
        // and no list file is saved in the overlay.
        Assert.Equal(CheckVersionListResult.NeedUpdateVersionList, res.CheckVersionList(9));
        Assert.False(File.Exists(Path.Combine(res.OverlayRoot, VersionList.FileName)));
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Version_list_names_that_would_leave_the_overlay_are_never_fetched()
    {
        using var h = new Harness();
        var res = h.Root.Resource;
        res.UpdatePrefix = Prefix;
        // From the overlay folder, "Assets/.." leads back to that folder and the next ".." to the
        // data directory above it. The file really is served, so a missing request means it was
        // skipped, not that it failed to load.
        var (_, listBytes) = Serve(h, 1, ("Assets/../../evil.sh", "x"), ("Assets/ok.txt", "y"));
        Await<bool>(h, cb => res.UpdateVersionList(listBytes.Length, VersionList.ComputeHashCode(listBytes), 0, 0, () => cb(true), _ => cb(false)));
        using var log = Log.Capture();

        var check = Await<ResourceCheckResult>(h, cb => res.CheckResources(cb));
        Await<bool>(h, cb => res.UpdateResources(cb));

        // The list has two entries: ok.txt is to be fetched, and the other is counted as ignored
        // instead of failing the whole check.
        Assert.Equal(1, check.UpdateCount);
        Assert.Equal(1, check.IgnoredCount);
        Assert.DoesNotContain(h.Http.Requests, r => r.Url.Contains("evil"));
        Assert.False(File.Exists(Path.Combine(h.Dir, "evil.sh")));
        Assert.False(File.Exists(Path.Combine(h.DataDir, "evil.sh")));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("evil"));
    }

    [Fact]
    public void Package_mode_initialises_at_a_later_frame()
    {
        using var h = new Harness();
        var done = false;
        h.Root.Resource.InitResources(() => done = true);
        // The callback must not run inside InitResources, so a caller can finish its own setup
        // before hearing of completion; the next Tick delivers it.
        Assert.False(done);
        h.Tick();
        Assert.True(done);
    }
}
