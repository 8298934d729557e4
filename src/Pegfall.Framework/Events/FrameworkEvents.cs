// One class per framework event; each is pooled through the reference pool (see FrameworkEventArgs).

namespace Pegfall.Framework.Events;

/// <summary>A configuration asset was read.</summary>
public sealed class LoadConfigSuccessEventArgs : FrameworkEventArgs<LoadConfigSuccessEventArgs>
{
    /// <summary>
    /// The setters here are private, so the values change only through Create and ClearFields; a
    /// listener can read an event but cannot alter it for the next one.
    /// </summary>
    public string ConfigAssetName { get; private set; } = "";
    public float Duration { get; private set; }

    /// <summary>
    /// Fills an instance obtained from Acquire instead of constructing one, then hands it back
    /// ready to fire. A field added to this class needs an assignment here and a reset in
    /// ClearFields; without them a reused instance would show the value of an earlier event.
    /// </summary>
    public static LoadConfigSuccessEventArgs Create(string configAssetName, float duration, object? userData = null)
    {
        // The user data goes to the base class; the fields of this class are set afterwards, and
        // both are overwritten, so the result does not depend on what the instance held before.
        var e = Acquire(userData);
        e.ConfigAssetName = configAssetName;
        e.Duration = duration;
        return e;
    }

    /// <summary>
    /// Returns the fields declared in this class to their initial values. The user data passed to
    /// Acquire is not reset here, since it is held outside this class.
    /// </summary>
    protected override void ClearFields()
    {
        // Resets to "" and not to null, because the property is non-nullable and its initialiser
        // is also ""; readers need no null check even on a cleared instance.
        ConfigAssetName = "";
        // Create accepts 0 as well, so a zero duration does not prove that an instance has been
        // cleared.
        Duration = 0;
    }
}

/// <summary>A configuration asset could not be read.</summary>
public sealed class LoadConfigFailureEventArgs : FrameworkEventArgs<LoadConfigFailureEventArgs>
{
    public string ConfigAssetName { get; private set; } = "";
    public string ErrorMessage { get; private set; } = "";

    /// <summary>
    /// The asset name comes before the message. Both are strings, so swapped arguments would
    /// compile unnoticed, and a third argument of any type becomes the user data.
    /// </summary>
    public static LoadConfigFailureEventArgs Create(string configAssetName, string errorMessage, object? userData = null)
    {
        var e = Acquire(userData);
        e.ConfigAssetName = configAssetName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        ConfigAssetName = "";
        ErrorMessage = "";
    }
}

/// <summary>A data table asset was read.</summary>
public sealed class LoadDataTableSuccessEventArgs : FrameworkEventArgs<LoadDataTableSuccessEventArgs>
{
    /// <summary>
    /// Null when the caller had no row type to give, and null again after ClearFields, so a
    /// listener must check it before use.
    /// </summary>
    public Type? DataRowType { get; private set; }
    public string DataTableAssetName { get; private set; } = "";
    public float Duration { get; private set; }

    /// <summary>
    /// The row type may be null but has no default value, so a caller without one has to pass null
    /// explicitly.
    /// </summary>
    public static LoadDataTableSuccessEventArgs Create(Type? dataRowType, string dataTableAssetName, float duration, object? userData = null)
    {
        var e = Acquire(userData);
        e.DataRowType = dataRowType;
        e.DataTableAssetName = dataTableAssetName;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        DataRowType = null;
        DataTableAssetName = "";
        Duration = 0;
    }
}

/// <summary>A data table asset could not be read or a row failed to parse.</summary>
public sealed class LoadDataTableFailureEventArgs : FrameworkEventArgs<LoadDataTableFailureEventArgs>
{
    /// <summary>
    /// The row type and asset name are the same pair that the success event carries, so code
    /// waiting for either outcome can match both events with one comparison.
    /// </summary>
    public Type? DataRowType { get; private set; }
    public string DataTableAssetName { get; private set; } = "";
    public string ErrorMessage { get; private set; } = "";

    public static LoadDataTableFailureEventArgs Create(Type? dataRowType, string dataTableAssetName, string errorMessage, object? userData = null)
    {
        var e = Acquire(userData);
        e.DataRowType = dataRowType;
        e.DataTableAssetName = dataTableAssetName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        DataRowType = null;
        DataTableAssetName = "";
        ErrorMessage = "";
    }
}

/// <summary>A dictionary asset was read.</summary>
public sealed class LoadDictionarySuccessEventArgs : FrameworkEventArgs<LoadDictionarySuccessEventArgs>
{
    /// <summary>
    /// LocalizationComponent.ReadData passes on the name its load callback receives, unchanged.
    /// </summary>
    public string DictionaryAssetName { get; private set; } = "";
    public float Duration { get; private set; }

    /// <summary>
    /// ReadData calls this once the helper's ParseData has returned true. With the tab helper that
    /// includes a text without entries: "" splits into one empty line, which is skipped, so the
    /// load counts as a success with nothing added.
    /// </summary>
    public static LoadDictionarySuccessEventArgs Create(string dictionaryAssetName, float duration, object? userData = null)
    {
        var e = Acquire(userData);
        e.DictionaryAssetName = dictionaryAssetName;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        DictionaryAssetName = "";
        Duration = 0;
    }
}

/// <summary>A dictionary asset could not be read or parsed.</summary>
public sealed class LoadDictionaryFailureEventArgs : FrameworkEventArgs<LoadDictionaryFailureEventArgs>
{
    public string DictionaryAssetName { get; private set; } = "";
    /// <summary>
    /// ReadData fills this from two places: the loader's own message when the asset could not be
    /// loaded, or the fixed text "Can not parse dictionary data." when the asset is no FileAsset or
    /// the helper returned false or threw. In the last case the exception's message goes to the
    /// log, not here.
    /// </summary>
    public string ErrorMessage { get; private set; } = "";

    /// <summary>
    /// A failure does not imply an untouched dictionary. The tab helper adds entries line by line,
    /// so when the third line has no tab, the entries of the first two are already stored by the
    /// time this event is created.
    /// </summary>
    public static LoadDictionaryFailureEventArgs Create(string dictionaryAssetName, string errorMessage, object? userData = null)
    {
        var e = Acquire(userData);
        e.DictionaryAssetName = dictionaryAssetName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        DictionaryAssetName = "";
        ErrorMessage = "";
    }
}

/// <summary>A web request was sent.</summary>
public sealed class WebRequestStartEventArgs : FrameworkEventArgs<WebRequestStartEventArgs>
{
    /// <summary>
    /// The success and failure events carry the same id and address, so a listener can pair an
    /// outcome with the start it noted earlier.
    /// </summary>
    public int SerialId { get; private set; }
    public string WebRequestUri { get; private set; } = "";

    public static WebRequestStartEventArgs Create(int serialId, string webRequestUri, object? userData = null)
    {
        var e = Acquire(userData);
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        WebRequestUri = "";
    }
}

/// <summary>A web request answered with a success status.</summary>
public sealed class WebRequestSuccessEventArgs : FrameworkEventArgs<WebRequestSuccessEventArgs>
{
    public int SerialId { get; private set; }
    public string WebRequestUri { get; private set; } = "";
    public int StatusCode { get; private set; }
    /// <summary>
    /// Starts as the shared empty array, so reading the length or decoding the text works without a
    /// null check on an instance that holds no answer.
    /// </summary>
    public byte[] WebResponseBytes { get; private set; } = Array.Empty<byte>();

    /// <summary>
    /// Keeps the array it is given, not a copy, so the caller must not reuse or change that buffer
    /// while the event is in use.
    /// </summary>
    public static WebRequestSuccessEventArgs Create(int serialId, string webRequestUri, int statusCode, byte[] webResponseBytes, object? userData = null)
    {
        var e = Acquire(userData);
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.StatusCode = statusCode;
        e.WebResponseBytes = webResponseBytes;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        WebRequestUri = "";
        StatusCode = 0;
        // Replaces the reference and leaves the array's contents alone: a listener that kept the
        // array still has its bytes, while an idle pooled instance no longer keeps a large answer
        // in memory.
        WebResponseBytes = Array.Empty<byte>();
    }

    /// <summary>
    /// Hands out the very array the property holds, so writing into it changes what later listeners
    /// and GetWebResponseText see. That method decodes the same bytes on each call: 0x4F 0x4B gives
    /// "OK", an empty array gives "", and malformed bytes become U+FFFD instead of raising an
    /// exception.
    /// </summary>
    public byte[] GetWebResponseBytes() => WebResponseBytes;

    /// <summary>The answer read as UTF-8 text.</summary>
    public string GetWebResponseText() => System.Text.Encoding.UTF8.GetString(WebResponseBytes);
}

/// <summary>A web request failed in transport or answered with an error status.</summary>
public sealed class WebRequestFailureEventArgs : FrameworkEventArgs<WebRequestFailureEventArgs>
{
    public int SerialId { get; private set; }
    public string WebRequestUri { get; private set; } = "";
    /// <summary>
    /// Not nullable, so a failure without any answer still carries a number: the one the caller
    /// passed. This class gives no value a special meaning.
    /// </summary>
    public int StatusCode { get; private set; }
    public string ErrorMessage { get; private set; } = "";

    /// <summary>
    /// Stores the status and the message independently and derives neither from the other, so the
    /// caller has to supply both.
    /// </summary>
    public static WebRequestFailureEventArgs Create(int serialId, string webRequestUri, int statusCode, string errorMessage, object? userData = null)
    {
        var e = Acquire(userData);
        e.SerialId = serialId;
        e.WebRequestUri = webRequestUri;
        e.StatusCode = statusCode;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        WebRequestUri = "";
        StatusCode = 0;
        ErrorMessage = "";
    }
}

/// <summary>A scene was loaded.</summary>
public sealed class LoadSceneSuccessEventArgs : FrameworkEventArgs<LoadSceneSuccessEventArgs>
{
    /// <summary>
    /// The scene events have no serial id; the asset name is the one field that load, progress and
    /// unload events share, so listeners have to match them by it.
    /// </summary>
    public string SceneAssetName { get; private set; } = "";
    public float Duration { get; private set; }

    public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData = null)
    {
        var e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        SceneAssetName = "";
        Duration = 0;
    }
}

/// <summary>A scene could not be loaded.</summary>
public sealed class LoadSceneFailureEventArgs : FrameworkEventArgs<LoadSceneFailureEventArgs>
{
    public string SceneAssetName { get; private set; } = "";
    public string ErrorMessage { get; private set; } = "";

    public static LoadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData = null)
    {
        var e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        SceneAssetName = "";
        ErrorMessage = "";
    }
}

/// <summary>Progress of a scene load (0…1).</summary>
public sealed class LoadSceneUpdateEventArgs : FrameworkEventArgs<LoadSceneUpdateEventArgs>
{
    public string SceneAssetName { get; private set; } = "";
    /// <summary>
    /// Kept exactly as passed, without clamping, so holding to the 0…1 range is up to the caller.
    /// </summary>
    public float Progress { get; private set; }

    /// <summary>
    /// Each report goes through Acquire again and does not update an event already handed out, so a
    /// listener should read the progress from the event it was just given.
    /// </summary>
    public static LoadSceneUpdateEventArgs Create(string sceneAssetName, float progress, object? userData = null)
    {
        var e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        e.Progress = progress;
        return e;
    }

    protected override void ClearFields()
    {
        SceneAssetName = "";
        Progress = 0;
    }
}

/// <summary>A scene was unloaded.</summary>
public sealed class UnloadSceneSuccessEventArgs : FrameworkEventArgs<UnloadSceneSuccessEventArgs>
{
    public string SceneAssetName { get; private set; } = "";

    public static UnloadSceneSuccessEventArgs Create(string sceneAssetName, object? userData = null)
    {
        var e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        return e;
    }

    protected override void ClearFields()
    {
        SceneAssetName = "";
    }
}

/// <summary>A scene could not be unloaded.</summary>
public sealed class UnloadSceneFailureEventArgs : FrameworkEventArgs<UnloadSceneFailureEventArgs>
{
    public string SceneAssetName { get; private set; } = "";

    /// <summary>
    /// Carries no reason for the failure. The second parameter is typed as object, so an error text
    /// passed there would compile but be treated as user data.
    /// </summary>
    public static UnloadSceneFailureEventArgs Create(string sceneAssetName, object? userData = null)
    {
        var e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        return e;
    }

    protected override void ClearFields()
    {
        SceneAssetName = "";
    }
}

/// <summary>A UI form opened.</summary>
public sealed class OpenUIFormSuccessEventArgs : FrameworkEventArgs<OpenUIFormSuccessEventArgs>
{
    /// <summary>
    /// Create accepts null and ClearFields sets it, so check for null. A listener that needs the
    /// form later should keep the form, not this pooled event.
    /// </summary>
    public Pegfall.Framework.UI.UIForm? UIForm { get; private set; }
    public float Duration { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(Pegfall.Framework.UI.UIForm? uiForm, float duration, object? userData = null)
    {
        var e = Acquire(userData);
        e.UIForm = uiForm;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        // Lets go of the form, so that an instance resting in the pool does not keep a closed form
        // reachable.
        UIForm = null;
        Duration = 0;
    }
}

/// <summary>A UI form could not be opened.</summary>
public sealed class OpenUIFormFailureEventArgs : FrameworkEventArgs<OpenUIFormFailureEventArgs>
{
    /// <summary>
    /// A failed open has no form to hand over, so the event describes the request instead, by its
    /// id, asset, group and pause flag.
    /// </summary>
    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = "";
    public string UIGroupName { get; private set; } = "";
    public bool PauseCoveredUIForm { get; private set; }
    public string ErrorMessage { get; private set; } = "";

    /// <summary>
    /// The asset name and group name are neighbouring strings, and swapping them compiles
    /// unnoticed; the flag between the group and the message lets the compiler catch a message
    /// moved one place forward.
    /// </summary>
    public static OpenUIFormFailureEventArgs Create(int serialId, string uiFormAssetName, string uiGroupName, bool pauseCoveredUIForm, string errorMessage, object? userData = null)
    {
        var e = Acquire(userData);
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroupName = uiGroupName;
        e.PauseCoveredUIForm = pauseCoveredUIForm;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        UIFormAssetName = "";
        UIGroupName = "";
        PauseCoveredUIForm = false;
        ErrorMessage = "";
    }
}

/// <summary>A UI form closed.</summary>
public sealed class CloseUIFormCompleteEventArgs : FrameworkEventArgs<CloseUIFormCompleteEventArgs>
{
    /// <summary>
    /// The form itself is not passed on, only its id and asset name, so a listener that tracks open
    /// forms has to look up its own record by these.
    /// </summary>
    public int SerialId { get; private set; }
    public string UIFormAssetName { get; private set; } = "";
    public Pegfall.Framework.UI.UIGroup? UIGroup { get; private set; }

    public static CloseUIFormCompleteEventArgs Create(int serialId, string uiFormAssetName, Pegfall.Framework.UI.UIGroup? uiGroup, object? userData = null)
    {
        var e = Acquire(userData);
        e.SerialId = serialId;
        e.UIFormAssetName = uiFormAssetName;
        e.UIGroup = uiGroup;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        UIFormAssetName = "";
        // Drops the group for the same reason a pooled event drops a form: the pool must not
        // prolong its lifetime.
        UIGroup = null;
    }
}

/// <summary>An entity was shown.</summary>
public sealed class ShowEntitySuccessEventArgs : FrameworkEventArgs<ShowEntitySuccessEventArgs>
{
    /// <summary>
    /// A listener can compare this with typeof(...) to pick out the entities it cares about without
    /// touching Entity. Either of the two may be null.
    /// </summary>
    public Type? EntityLogicType { get; private set; }
    public Pegfall.Framework.Entities.Entity? Entity { get; private set; }
    public float Duration { get; private set; }

    public static ShowEntitySuccessEventArgs Create(Type? entityLogicType, Pegfall.Framework.Entities.Entity? entity, float duration, object? userData = null)
    {
        var e = Acquire(userData);
        e.EntityLogicType = entityLogicType;
        e.Entity = entity;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        EntityLogicType = null;
        // Without this reset a pooled event would keep the entity reachable long after the
        // listeners were done with it.
        Entity = null;
        Duration = 0;
    }
}

/// <summary>An entity could not be shown.</summary>
public sealed class ShowEntityFailureEventArgs : FrameworkEventArgs<ShowEntityFailureEventArgs>
{
    /// <summary>
    /// Here the id stands where the success event has the entity object, so a listener waiting for
    /// either outcome reads it from a different place in each.
    /// </summary>
    public int EntityId { get; private set; }
    public Type? EntityLogicType { get; private set; }
    public string EntityAssetName { get; private set; } = "";
    public string EntityGroupName { get; private set; } = "";
    public string ErrorMessage { get; private set; } = "";

    /// <summary>
    /// Three strings follow one another: asset, group, message. The compiler cannot tell them
    /// apart, so check the order at the call sites whenever this signature changes.
    /// </summary>
    public static ShowEntityFailureEventArgs Create(int entityId, Type? entityLogicType, string entityAssetName, string entityGroupName, string errorMessage, object? userData = null)
    {
        var e = Acquire(userData);
        e.EntityId = entityId;
        e.EntityLogicType = entityLogicType;
        e.EntityAssetName = entityAssetName;
        e.EntityGroupName = entityGroupName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        EntityId = 0;
        EntityLogicType = null;
        EntityAssetName = "";
        EntityGroupName = "";
        ErrorMessage = "";
    }
}

/// <summary>An entity was hidden.</summary>
public sealed class HideEntityCompleteEventArgs : FrameworkEventArgs<HideEntityCompleteEventArgs>
{
    /// <summary>
    /// Identifies the hidden entity by id and asset name only; code that needs more about it must
    /// have kept that itself.
    /// </summary>
    public int EntityId { get; private set; }
    public string EntityAssetName { get; private set; } = "";
    public Pegfall.Framework.Entities.EntityGroup? EntityGroup { get; private set; }

    public static HideEntityCompleteEventArgs Create(int entityId, string entityAssetName, Pegfall.Framework.Entities.EntityGroup? entityGroup, object? userData = null)
    {
        var e = Acquire(userData);
        e.EntityId = entityId;
        e.EntityAssetName = entityAssetName;
        e.EntityGroup = entityGroup;
        return e;
    }

    protected override void ClearFields()
    {
        EntityId = 0;
        EntityAssetName = "";
        EntityGroup = null;
    }
}

/// <summary>Where a download stands: its serial id, file, address and the bytes it has so far.</summary>
public abstract class DownloadProgressEventArgs<TSelf> : FrameworkEventArgs<TSelf> where TSelf : DownloadProgressEventArgs<TSelf>, new()
{
    /// <summary>
    /// Private setters shut out subclasses too. The start, update and success events add nothing of
    /// their own and get their values through the inherited Create.
    /// </summary>
    public int SerialId { get; private set; }
    public string DownloadPath { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    /// <summary>
    /// A long, because a file can outgrow an int: 3,000,000,000 bytes is above int's limit of
    /// 2,147,483,647.
    /// </summary>
    public long CurrentLength { get; private set; }

    /// <summary>
    /// Written once for several events: TSelf is the concrete type, so
    /// DownloadUpdateEventArgs.Create returns a DownloadUpdateEventArgs without a cast. The new()
    /// constraint obliges such a type to have a public parameterless constructor.
    /// </summary>
    public static TSelf Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData = null)
    {
        // The variable has type TSelf; the constraint that TSelf derives from this class is what
        // makes the private setters below reachable through it.
        var e = Acquire(userData);
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.CurrentLength = currentLength;
        return e;
    }

    /// <summary>
    /// Still open to overriding. A derived event that adds fields must override this and call
    /// base.ClearFields(), or these four would keep the values of the previous download.
    /// </summary>
    protected override void ClearFields()
    {
        SerialId = 0;
        DownloadPath = "";
        DownloadUri = "";
        CurrentLength = 0;
    }
}

/// <summary>A download started.</summary>
public sealed class DownloadStartEventArgs : DownloadProgressEventArgs<DownloadStartEventArgs>;

/// <summary>A download made progress.</summary>
public sealed class DownloadUpdateEventArgs : DownloadProgressEventArgs<DownloadUpdateEventArgs>;

/// <summary>A download finished and its file is in place.</summary>
public sealed class DownloadSuccessEventArgs : DownloadProgressEventArgs<DownloadSuccessEventArgs>;

/// <summary>A download failed; no file was replaced.</summary>
public sealed class DownloadFailureEventArgs : FrameworkEventArgs<DownloadFailureEventArgs>
{
    /// <summary>
    /// This event stands outside DownloadProgressEventArgs, so code written against that base does
    /// not cover failures. It has a message where the others have a byte count.
    /// </summary>
    public int SerialId { get; private set; }
    public string DownloadPath { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    public string ErrorMessage { get; private set; } = "";

    /// <summary>
    /// Path, address and message are all strings in a row, so a changed order would still compile;
    /// the first two keep the order used by the progress events.
    /// </summary>
    public static DownloadFailureEventArgs Create(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData = null)
    {
        var e = Acquire(userData);
        e.SerialId = serialId;
        e.DownloadPath = downloadPath;
        e.DownloadUri = downloadUri;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        SerialId = 0;
        DownloadPath = "";
        DownloadUri = "";
        ErrorMessage = "";
    }
}

/// <summary>A resource file update started.</summary>
public sealed class ResourceUpdateStartEventArgs : FrameworkEventArgs<ResourceUpdateStartEventArgs>
{
    public string Name { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    public long Length { get; private set; }

    /// <summary>
    /// Unlike the load and download events, the resource update events take no user data, so a
    /// listener has only the fields below to recognise its file by.
    /// </summary>
    public static ResourceUpdateStartEventArgs Create(string name, string downloadUri, long length)
    {
        var e = Acquire(null);
        e.Name = name;
        e.DownloadUri = downloadUri;
        e.Length = length;
        return e;
    }

    protected override void ClearFields()
    {
        Name = "";
        DownloadUri = "";
        Length = 0;
    }
}

/// <summary>A resource file was downloaded, checked and put in place.</summary>
public sealed class ResourceUpdateSuccessEventArgs : FrameworkEventArgs<ResourceUpdateSuccessEventArgs>
{
    /// <summary>
    /// The three fields mirror those of the start event, so a finished file can be matched by name
    /// to the start recorded for it.
    /// </summary>
    public string Name { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    public long Length { get; private set; }

    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadUri, long length)
    {
        var e = Acquire(null);
        e.Name = name;
        e.DownloadUri = downloadUri;
        e.Length = length;
        return e;
    }

    protected override void ClearFields()
    {
        Name = "";
        DownloadUri = "";
        Length = 0;
    }
}

/// <summary>A resource file could not be updated.</summary>
public sealed class ResourceUpdateFailureEventArgs : FrameworkEventArgs<ResourceUpdateFailureEventArgs>
{
    public string Name { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    /// <summary>
    /// Takes the place of Length, so a listener that totals sizes must remember the length from the
    /// start event and look it up by name when a file fails.
    /// </summary>
    public string ErrorMessage { get; private set; } = "";

    public static ResourceUpdateFailureEventArgs Create(string name, string downloadUri, string errorMessage)
    {
        var e = Acquire(null);
        e.Name = name;
        e.DownloadUri = downloadUri;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        Name = "";
        DownloadUri = "";
        ErrorMessage = "";
    }
}

/// <summary>Every resource update finished (successfully or not).</summary>
public sealed class ResourceUpdateAllCompleteEventArgs : FrameworkEventArgs<ResourceUpdateAllCompleteEventArgs>
{
    /// <summary>
    /// Stored as passed and not worked out from the counts, so read it as the caller's verdict.
    /// </summary>
    public bool Result { get; private set; }
    public int UpdatedCount { get; private set; }
    public int FailedCount { get; private set; }

    /// <summary>
    /// Nothing checks that the flag and the counts agree: Create(false, 5, 2) reads back as false,
    /// 5 and 2. The caller must pass a consistent set.
    /// </summary>
    public static ResourceUpdateAllCompleteEventArgs Create(bool result, int updatedCount, int failedCount)
    {
        var e = Acquire(null);
        e.Result = result;
        e.UpdatedCount = updatedCount;
        e.FailedCount = failedCount;
        return e;
    }

    /// <summary>
    /// The cleared state equals that of Create(false, 0, 0), so read the outcome while handling the
    /// event; a recycled instance would look like a run that failed with nothing counted.
    /// </summary>
    protected override void ClearFields()
    {
        Result = false;
        UpdatedCount = 0;
        FailedCount = 0;
    }
}
