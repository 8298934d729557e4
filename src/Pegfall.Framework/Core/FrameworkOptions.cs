using Pegfall.Framework.Localization;
using Pegfall.Framework.Resources;
using Pegfall.Framework.UI;

namespace Pegfall.Framework.Core;

/// <summary>A UI group created at start: its name and its depth (sorting order depth × 100).</summary>
public readonly record struct UIGroupSetup(string Name, int Depth);

/// <summary>How the framework is built. The defaults are the groups Pegfall uses.</summary>
public sealed class FrameworkOptions
{
    /// <summary>Resources are the files as they lie (no resource check at boot).</summary>
    public bool EditorResourceMode { get; set; }

    public ResourceMode ResourceMode { get; set; } = ResourceMode.Package;

    /// <summary>Folder under the data directory that holds updated resource files; preferred over the packaged ones.</summary>
    public string OverlayFolderName { get; set; } = "ResourceOverlay";

    public List<UIGroupSetup> UIGroups { get; set; } = new() { new("UIForm", 0), new("Dialog", 1), new("Tips", 2) };

    /// <summary>Creates the helper of each UI group; the default helper sets the group's sorting order to depth × 100.</summary>
    public Func<UIGroupHelperBase>? UIGroupHelperFactory { get; set; }

    public List<string> EntityGroups { get; set; } = new() { "Default", "Effect", "Map", "Token" };

    public List<string> SoundGroups { get; set; } = new() { "Sound", "Music", "Vibrate" };

    public Language Language { get; set; } = Language.English;

    /// <summary>Seconds before a web request or download gives up.</summary>
    public float WebRequestTimeout { get; set; } = 30f;

    public bool LogToFile { get; set; } = true;

    public string LogFileName { get; set; } = "game.log";

    /// <summary>
    /// Exceptions thrown by game callbacks (form and entity steps, event handlers, procedures) are logged as
    /// errors and the frame goes on; tests may ask for them to propagate instead.
    /// </summary>
    public bool ThrowOnCallbackException { get; set; }
}
