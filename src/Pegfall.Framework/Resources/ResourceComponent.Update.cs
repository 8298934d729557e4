/*
 * Brings the files of the overlay folder in line with a version list from the update server. The
 * usual path is CheckVersionList, then UpdateVersionList if the versions differ, then
 * CheckResources, then UpdateResources. The steps are tied together by shared state: the cached
 * version list tells CheckResources what to compare, and the stale list it leaves behind is the
 * work queue of UpdateResources. Downloads and hashing go through RunInBackground, whose later
 * delegates take the result or the exception, update the fields and call the caller back.
 * Downloaded bytes are checked before they are written, so a bad download leaves the existing file
 * in place.
 */
using Pegfall.Engine.Net;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;

namespace Pegfall.Framework.Resources;

// The update side: version list and file updates from the update server into the overlay folder.
public sealed partial class ResourceComponent
{
    /// <summary>
    /// Null has two meanings, told apart by _localListLoaded: not looked for yet, or looked for and
    /// not usable.
    /// </summary>
    private VersionList? _localList;
    private bool _localListLoaded;
    /// <summary>
    /// Replaced as a whole and never edited in place, so a list handed out by ResourcesToUpdate
    /// does not change under its reader.
    /// </summary>
    private List<VersionListEntry> _toUpdate = new();

    /// <summary>Base URL of the update server's files, e.g. the hot-fix address joined with "Android".</summary>
    public string UpdatePrefix { get; set; } = string.Empty;

    /// <summary>The version of the version list in the overlay folder (0 when none was downloaded).</summary>
    public int InternalResourceVersion => LocalVersionList?.InternalResourceVersion ?? 0;

    public bool IsUpdating { get; private set; }

    /// <summary>Files the last <see cref="CheckResources"/> found out of date.</summary>
    public IReadOnlyList<VersionListEntry> ResourcesToUpdate => _toUpdate;

    private string LocalVersionListPath => Path.Combine(OverlayRoot, VersionList.FileName);

    /// <summary>
    /// Reads and parses the file on first use and keeps the outcome, even a null one. A missing
    /// file or an IOException therefore counts as "no list" until UpdateVersionList stores a new
    /// one.
    /// </summary>
    private VersionList? LocalVersionList
    {
        get
        {
            if (_localListLoaded) return _localList;
            _localListLoaded = true;
            try
            {
                _localList = File.Exists(LocalVersionListPath) ? VersionList.Parse(File.ReadAllBytes(LocalVersionListPath)) : null;
            }
            catch (IOException)
            {
                _localList = null;
            }
            return _localList;
        }
    }

    /// <summary>Package mode: the packaged resources are ready; <paramref name="onComplete"/> runs at a later frame.</summary>
    public void InitResources(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        PostToLaterFrame(() => Root.Invoke(onComplete, "InitResources callback"));
    }

    /// <summary>
    /// Tests for equality, not for order: with a local version 7, a latest version of 5 asks for an
    /// update just as 8 does. Having no local list asks for one too.
    /// </summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        var local = LocalVersionList;
        return local != null && local.InternalResourceVersion == latestInternalResourceVersion
            ? CheckVersionListResult.Updated
            : CheckVersionListResult.NeedUpdateVersionList;
    }

    /// <summary>
    /// Downloads the version list from the update prefix; it replaces the local list only when its length and
    /// hash code are the ones announced.
    /// </summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListZipLength, int versionListZipHashCode,
        Action onSuccess, Action<string>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        // The address, timeout, client and target path are worked out before the background work
        // starts, so a later change of UpdatePrefix does not affect a download under way.
        var url = FileUrl(VersionList.FileName);
        var timeout = TimeSpan.FromSeconds(Root.Options.WebRequestTimeout);
        var http = Runtime.Http;
        var target = LocalVersionListPath;
        RunInBackground<(VersionList? List, string? Error)>(async () =>
        {
            var result = await http.SendAsync(new HttpRequestData("GET", url) { Timeout = timeout }).ConfigureAwait(false);
            if (!result.IsSuccessStatus) return (null, $"Can not download version list '{url}': {Describe(result)}");
            var bytes = result.Body;
            // The cheap length test comes first, then the hash, then the parse. The file is
            // written last, so a list that fails any of these never replaces the one on disk.
            if (bytes.Length != versionListLength)
                return (null, $"Version list length {bytes.Length} is not {versionListLength}.");
            if (VersionList.ComputeHashCode(bytes) != versionListHashCode)
                return (null, "Version list hash code does not match.");
            var list = VersionList.Parse(bytes);
            if (list == null) return (null, "Version list can not be parsed.");
            WriteAtomically(target, bytes);
            return (list, null);
        }, r =>
        {
            if (r.List == null)
            {
                Log.Warning(r.Error!);
                if (onFailure != null) Root.Invoke(() => onFailure(r.Error!), "UpdateVersionList failure callback");
                return;
            }
            // The cache changes after the file was written, so memory and disk name the same
            // version. Setting the flag keeps the getter from reading the file again.
            _localList = r.List;
            _localListLoaded = true;
            Root.Invoke(onSuccess, "UpdateVersionList success callback");
        }, e =>
        {
            // Exceptions, such as a failed write, arrive here, while expected refusals come back
            // as an error text above. Either way the cached list stays as it was.
            Log.Warning("Update version list failure: {0}", e.Message);
            if (onFailure != null) Root.Invoke(() => onFailure(e.Message), "UpdateVersionList failure callback");
        });
    }

    /// <summary>Compares every file of the local version list with the file at hand (overlay, else packaged) by length and SHA-256.</summary>
    public void CheckResources(Action<ResourceCheckResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var list = LocalVersionList;
        if (list == null)
        {
            Log.Warning("Check resources: there is no version list.");
            PostToLaterFrame(() => Root.Invoke(() => onComplete(default), "CheckResources callback"));
            return;
        }
        // The background work gets its own array, detached from the cached list.
        var entries = list.Resources.ToArray();
        RunInBackground(() =>
        {
            var stale = new List<VersionListEntry>();
            var upToDate = 0;
            var ignored = 0;
            foreach (var entry in entries)
            {
                // Entries dropped here reach neither count nor queue. Of 10 entries with 1 invalid
                // and 6 matching, the result is 3 to update, 6 up to date and 1 ignored.
                if (!AssetPath.IsSafe(entry.Name) || entry.Length < 0)
                {
                    // A name that would leave the Assets folder is never fetched.
                    Log.Warning("Version list entry '{0}' is invalid and is ignored.", entry.Name);
                    ignored++;
                    continue;
                }
                if (IsCurrent(entry)) upToDate++;
                else stale.Add(entry);
            }
            return Task.FromResult((stale, upToDate, ignored));
        }, r =>
        {
            _toUpdate = r.stale;
            var total = r.stale.Sum(e => e.Length);
            Root.Invoke(() => onComplete(new ResourceCheckResult(r.stale.Count, total, total, r.upToDate, r.ignored)), "CheckResources callback");
        }, e =>
        {
            // An exception on one file ends the whole check, and _toUpdate keeps what the previous
            // check found.
            Log.Warning("Check resources failure: {0}", e.Message);
            Root.Invoke(() => onComplete(default), "CheckResources callback");
        });
    }

    /// <summary>
    /// Downloads every file found out of date, one after another, into the overlay folder. A file replaces
    /// the old one only after its length and SHA-256 matched. <paramref name="onComplete"/> gets true when all succeeded.
    /// </summary>
    public void UpdateResources(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // A second call during a run is dropped, and its onComplete is not called.
        if (IsUpdating)
        {
            Log.Warning("Resources are already updating.");
            return;
        }
        IsUpdating = true;
        var queue = new Queue<VersionListEntry>(_toUpdate);
        var updated = 0;
        var failed = 0;
        var timeout = TimeSpan.FromSeconds(Root.Options.WebRequestTimeout);
        var http = Runtime.Http;

        // Handles one file and is called again from that file's completion, so downloads never
        // overlap. A failed file is counted and the run goes on.
        void Next()
        {
            if (queue.Count == 0)
            {
                // The state is reset before the event and the callback, so either may start
                // another run. The list is emptied even after failures, so CheckResources must run
                // again before failed files can be retried. An empty queue gets here at once and
                // reports true.
                IsUpdating = false;
                _toUpdate = new List<VersionListEntry>();
                var ok = failed == 0;
                FireEvent(ResourceUpdateAllCompleteEventArgs.Create(ok, updated, failed));
                Root.Invoke(() => onComplete(ok), "UpdateResources callback");
                return;
            }
            var entry = queue.Dequeue();
            var url = FileUrl(entry.Name);
            // Not null for a queued name, because CheckResources let through names that pass
            // AssetPath.IsSafe, the same test Combine makes.
            var target = AssetPath.Combine(OverlayRoot, entry.Name)!;
            FireEvent(ResourceUpdateStartEventArgs.Create(entry.Name, url, entry.Length));
            RunInBackground(async () =>
            {
                var result = await http.SendAsync(new HttpRequestData("GET", url) { Timeout = timeout }).ConfigureAwait(false);
                if (!result.IsSuccessStatus) return $"download failed: {Describe(result)}";
                if (result.Body.LongLength != entry.Length) return $"length {result.Body.LongLength} is not {entry.Length}";
                if (!string.Equals(VersionList.Sha256Hex(result.Body), entry.Sha256, StringComparison.OrdinalIgnoreCase)) return "SHA-256 does not match";
                WriteAtomically(target, result.Body);
                return (string?)null;
            }, error =>
            {
                if (error == null)
                {
                    updated++;
                    FireEvent(ResourceUpdateSuccessEventArgs.Create(entry.Name, url, entry.Length));
                }
                else
                {
                    failed++;
                    Log.Warning("Update resource '{0}' failure: {1}", entry.Name, error);
                    FireEvent(ResourceUpdateFailureEventArgs.Create(entry.Name, url, error));
                }
                Next();
            }, e =>
            {
                failed++;
                Log.Warning("Update resource '{0}' failure: {1}", entry.Name, e.Message);
                FireEvent(ResourceUpdateFailureEventArgs.Create(entry.Name, url, e.Message));
                Next();
            });
        }

        Next();
    }

    /// <summary>
    /// The length is compared first, which spares reading and hashing a file whose size already
    /// differs. A name that resolves to no file counts as stale.
    /// </summary>
    private bool IsCurrent(VersionListEntry entry)
    {
        var path = ResolveFilePath(entry.Name);
        if (path == null) return false;
        var info = new FileInfo(path);
        if (info.Length != entry.Length) return false;
        return string.Equals(VersionList.Sha256Hex(File.ReadAllBytes(path)), entry.Sha256, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Escapes each part by itself so the slashes survive: prefix "base/" and name "Assets/a b.png"
    /// give "base/Assets/a%20b.png".
    /// </summary>
    private string FileUrl(string name) =>
        UpdatePrefix.TrimEnd('/') + "/" + string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    /// <summary>
    /// A server that answered is described by its status, such as "HTTP 404"; without an answer the
    /// transport's own error text is used.
    /// </summary>
    private static string Describe(HttpResult r) => r.TransportOk ? $"HTTP {r.StatusCode}" : r.Error ?? "transport failure";

    /// <summary>
    /// Writes beside the target and then renames, so a reader finds the old file or the complete
    /// new one. The flush to disk must come before the move, or a power loss could leave the final
    /// name on incomplete content. A leftover ".download" file is overwritten by the next attempt.
    /// </summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".download";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
