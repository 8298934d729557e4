namespace Pegfall.Game.Tests.Harness;

/// <summary>
/// Every test that boots a game belongs here: the game's registry is static, so two games cannot run in one
/// process at once. Mark the class <c>[Collection(GameCollection.Name)]</c>.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
