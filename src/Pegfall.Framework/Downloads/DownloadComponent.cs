/*
 * Runs each download as a thread-pool task and brings its outcome back to the main thread.
 * AddDownload hands out a serial, stores a cancellation source in _pending under it and starts the
 * task, which sends the request, writes the body and posts its result. The posted callback takes
 * the entry out of _pending and fires the closing events. That entry is the download's right to
 * report: RemoveDownload, RemoveAllDownloads and shutdown take it out first, so a cancelled
 * download ends without a further event.
 */
using Pegfall.Engine.Net;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;

namespace Pegfall.Framework.Downloads;

/// <summary>
/// The download manager: fetches a URL into a file. The bytes go to "&lt;path&gt;.download" first and are renamed
/// over the target only when complete, so a failed download never leaves a torn file in its place.
/// </summary>
public sealed class DownloadComponent : FrameworkComponent
{
    private readonly Dictionary<int, CancellationTokenSource> _pending = new();
    private int _serial;
    private bool _shutdown;

    public float Timeout { get; set; } = 30f;

    public int PendingCount => _pending.Count;

    protected internal override void OnRegistered() => Timeout = Root.Options.WebRequestTimeout;

    public int AddDownload(string downloadPath, string downloadUri, object? userData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(downloadPath);
        ArgumentException.ThrowIfNullOrEmpty(downloadUri);
        // The counter rises before use, so the first serial is 1. After shutdown a serial is still
        // returned, but nothing starts and no event fires.
        var serial = ++_serial;
        if (_shutdown) return serial;
        var cts = new CancellationTokenSource();
        _pending.Add(serial, cts);
        var token = cts.Token;
        FireEvent(DownloadStartEventArgs.Create(serial, downloadPath, downloadUri, 0, userData));
        // These are read before the task starts, so a later change to Timeout affects only later
        // downloads.
        var http = Runtime.Http;
        var main = Runtime.MainThread;
        var timeout = TimeSpan.FromSeconds(Timeout);
        Task.Run(async () =>
        {
            string? error = null;
            long length = 0;
            try
            {
                var result = await http.SendAsync(new HttpRequestData("GET", downloadUri) { Timeout = timeout }, token).ConfigureAwait(false);
                if (!result.IsSuccessStatus)
                {
                    // A reply with a bad status gives, for example, "HTTP 404"; without a reply
                    // the transport's own error text is used.
                    error = result.TransportOk ? $"HTTP {result.StatusCode}" : result.Error ?? "transport failure";
                }
                else
                {
                    length = result.Body.LongLength;
                    var full = Path.GetFullPath(downloadPath);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    var tmp = full + ".download";
                    using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        fs.Write(result.Body);
                        // The bytes must reach the disk before the rename, or the target name
                        // could point at unwritten data.
                        fs.Flush(flushToDisk: true);
                    }
                    // A download removed meanwhile must not replace the file.
                    if (token.IsCancellationRequested) File.Delete(tmp);
                    else File.Move(tmp, full, overwrite: true);
                }
            }
            catch (OperationCanceledException)
            {
                error = "cancelled";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
            }
            main.Post(() =>
            {
                // A missing entry means the download was removed while the task ran, so its result
                // is dropped here.
                if (_shutdown || !_pending.Remove(serial, out var own)) return;
                own.Dispose();
                if (error == null)
                {
                    // The body arrives whole, so the one update event already carries the full
                    // length.
                    FireEvent(DownloadUpdateEventArgs.Create(serial, downloadPath, downloadUri, length, userData));
                    FireEvent(DownloadSuccessEventArgs.Create(serial, downloadPath, downloadUri, length, userData));
                }
                else
                {
                    FireEvent(DownloadFailureEventArgs.Create(serial, downloadPath, downloadUri, error, userData));
                }
            });
        });
        return serial;
    }

    public bool RemoveDownload(int serialId)
    {
        // Taking the entry out before cancelling keeps the task's callback silent. An unknown or
        // finished serial gives false.
        if (!_pending.Remove(serialId, out var cts)) return false;
        cts.Cancel();
        return true;
    }

    public void RemoveAllDownloads()
    {
        foreach (var cts in _pending.Values) cts.Cancel();
        _pending.Clear();
    }

    protected internal override void OnShutdown(ShutdownType type)
    {
        _shutdown = true;
        RemoveAllDownloads();
    }
}
