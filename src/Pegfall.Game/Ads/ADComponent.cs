using Pegfall.Framework;

namespace Pegfall.Game;

/// <summary>Ads, attribution, analytics and device services. Parts live in partial files by concern.</summary>
public sealed partial class ADComponent : FrameworkComponent
{
}
