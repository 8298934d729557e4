using System.Reflection;
using Pegfall.Game.Shell;
using Pegfall.Game.Tests.Harness;
using Xunit.Sdk;

[assembly: GameSlotPerTest]

namespace Pegfall.Game.Tests.Harness;

/// <summary>
/// Gives every test a game slot of its own before it starts (unless its class's constructor already started a game,
/// which opened one), so the game a test boots, and what the test reads through <c>GF</c>, is its own while other
/// tests run theirs beside it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class GameSlotPerTestAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => _ = GameSlot.Current;
}
