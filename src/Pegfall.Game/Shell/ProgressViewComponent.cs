using Pegfall.Framework;

namespace Pegfall.Game;

/// <summary>The built-in view: loading screen, busy overlay, tips box and ad-loading mask, above every form.</summary>
public sealed partial class ProgressViewComponent : FrameworkComponent
{
}
