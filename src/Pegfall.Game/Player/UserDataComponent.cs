using Pegfall.Framework;

namespace Pegfall.Game;

/// <summary>
/// The player data store and game-server client. Its parts live in partial files by concern:
/// data and change events, the request envelope, login and configuration, rewards and sync.
/// </summary>
public sealed partial class UserDataComponent : FrameworkComponent
{
}
