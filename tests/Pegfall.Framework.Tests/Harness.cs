/*
 * Builds a framework for tests on a runtime whose audio, HTTP and clock are controlled by the
 * test, with its files under one directory. No frame runs by itself: tests call Tick for a known
 * number of frames or RunUntil when work on other threads has to finish. FakeHttp answers from
 * registered routes and counts open requests, and RunUntil reads that count to decide when to
 * yield time. Dispose stops the framework before deleting the directory.
 */
using System.Collections.Concurrent;
using System.Text;
using Pegfall.Engine.Audio;
using Pegfall.Engine.Core;
using Pegfall.Engine.Net;
using Pegfall.Framework.Core;

namespace Pegfall.Framework.Tests;

/// <summary>A framework on a headless runtime with a temp data directory and content root; frames are stepped by hand.</summary>
internal sealed class Harness : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Options are adjusted by configure before the root is constructed with them, and setup is
    /// handed to the root itself. With start false the caller has to call Root.Start. Passing dir
    /// reuses an existing directory, for instance to run a second framework on the same data, and
    /// leaves its deletion to whoever made it.
    /// </summary>
    public Harness(Action<FrameworkRoot>? setup = null, Action<FrameworkOptions>? configure = null, bool start = true, string? dir = null)
    {
        _ownsDir = dir == null;
        Dir = dir ?? NewTempDir();
        DataDir = Path.Combine(Dir, "data");
        ContentRoot = Path.Combine(Dir, "content");
        Directory.CreateDirectory(ContentRoot);
        Audio = new RecordingAudio();
        Http = new FakeHttp();
        Clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Runtime = new EngineRuntime(new EngineServices
        {
            Audio = Audio,
            Http = Http,
            Clock = Clock,
            DataDirectory = DataDir,
            ContentRoot = ContentRoot,
        });
        // Makes an exception in a callback surface in the test, including an assertion that fails
        // inside an event handler.
        Options = new FrameworkOptions { ThrowOnCallbackException = true };
        configure?.Invoke(Options);
        Root = new FrameworkRoot(Runtime, Options, setup);
        if (start) Root.Start();
    }

    private readonly bool _ownsDir;

    /// <summary>
    /// Only composes a unique path; the folder comes into being when the constructor creates the
    /// content root below it.
    /// </summary>
    public static string NewTempDir() => Path.Combine(Path.GetTempPath(), "pegfall-fw-" + Guid.NewGuid().ToString("N"));

    public string Dir { get; }
    public string DataDir { get; }
    public string ContentRoot { get; }
    public RecordingAudio Audio { get; }
    public FakeHttp Http { get; }
    public ManualClock Clock { get; }
    public EngineRuntime Runtime { get; }
    public FrameworkOptions Options { get; }
    public FrameworkRoot Root { get; }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Tick(Frame);
    }

    /// <summary>Steps frames until <paramref name="done"/>; file reads and fake requests finish on worker threads meanwhile.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        // Work on other threads (file writes of a download, say) is not always visible as pending, and on a busy
        // machine it can take longer than a burst of frames: give up only after the frames and some real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Goes on while either budget is left, so it fails only once both maxFrames and ten
        // seconds are used up. The condition is tested before each Tick, so one that already holds
        // steps no frame.
        for (var i = 0; i < maxFrames || clock.Elapsed < TimeSpan.FromSeconds(10); i++)
        {
            if (done()) return;
            Tick();
            var pending = Root.IsRunning && (Runtime.MainThread.InFlight > 0 || Runtime.MainThread.Pending > 0 || Http.InFlight > 0);
            // The first 20 frames run without a pause unless work is pending; from i = 20 on, each
            // one sleeps to give worker threads time.
            if (pending || i >= 20) Thread.Sleep(1);
        }
        Assert.Fail("condition not reached");
    }

    public string WriteAsset(string assetName, string text) => WriteAsset(assetName, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Asset names use forward slashes. With overlay set, the file goes below the overlay folder in
    /// the data directory instead of the content root; an existing file is overwritten.
    /// </summary>
    public string WriteAsset(string assetName, byte[] bytes, bool overlay = false)
    {
        var root = overlay ? Path.Combine(DataDir, Options.OverlayFolderName) : ContentRoot;
        var path = Path.Combine(root, assetName.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // Comes first because the framework keeps files, such as its log, in the directory deleted
        // next.
        Root.Dispose();
        if (_ownsDir) DeleteDir(Dir);
    }

    public static void DeleteDir(string dir)
    {
        // Best effort: a missing directory or a file still in use raises an IOException, which
        // must not fail a test that has passed.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

internal sealed class RecordingAudio : IAudioBackend
{
    private int _next;

    public List<(int Handle, string Path, float Volume, bool Loop)> Played { get; } = new();
    public Dictionary<int, float> Volumes { get; } = new();
    /// <summary>
    /// Handles leave this set only through Stop. Update does nothing, so a sound that is not looped
    /// also counts as playing until it is stopped.
    /// </summary>
    public HashSet<int> Live { get; } = new();
    public List<int> Stopped { get; } = new();

    public int Play(string filePath, float volume, bool loop)
    {
        // Handles count up from 1, so the first sound is 1 and the second 2.
        var h = ++_next;
        Played.Add((h, filePath, volume, loop));
        Volumes[h] = volume;
        Live.Add(h);
        return h;
    }

    public void Stop(int handle)
    {
        Stopped.Add(handle);
        Live.Remove(handle);
    }

    public void SetVolume(int handle, float volume) => Volumes[handle] = volume;
    public bool IsPlaying(int handle) => Live.Contains(handle);
    public void Update() { }
}

/// <summary>Answers chosen bodies by URL; unknown URLs fail in transport.</summary>
internal sealed class FakeHttp : IHttpTransport
{
    /// <summary>
    /// Concurrent because answers are looked up after a yield, possibly on a worker thread. URLs
    /// must match exactly, and serving one again replaces its answer.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpRequestData, HttpResult>> _routes = new();
    private int _inFlight;

    public ConcurrentQueue<HttpRequestData> Requests { get; } = new();

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// The result counts as delivered whatever the status, so a 503 reaches the caller as a
    /// response and not as a transport failure.
    /// </summary>
    public void Serve(string url, byte[] body, int status = 200) => _routes[url] = _ => new HttpResult(true, status, body);

    public void Serve(string url, string body, int status = 200) => Serve(url, Encoding.UTF8.GetBytes(body), status);

    public void Serve(string url, Func<HttpRequestData, HttpResult> answer) => _routes[url] = answer;

    public async Task<HttpResult> SendAsync(HttpRequestData request, CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            Requests.Enqueue(request);
            // Everything above runs during the call, so the request is already counted and
            // recorded; the answer is produced after the yield, as with a real transport.
            await Task.Yield();
            return _routes.TryGetValue(request.Url, out var answer) ? answer(request) : HttpResult.Failed("connection refused");
        }
        finally
        {
            // In a finally block so that an answer function that throws cannot leave InFlight
            // above zero, which would keep waiting tests from settling.
            Interlocked.Decrement(ref _inFlight);
        }
    }
}
