namespace Kelo.Desktop.Tests.Boot;

/// <summary>
/// Tests that start a boot scene: the game's registry is process-wide, so they run one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameRegistryCollection
{
    public const string Name = "Game registry";
}
