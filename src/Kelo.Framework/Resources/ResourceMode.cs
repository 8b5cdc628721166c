namespace Kelo.Framework.Resources;

/// <summary>Where the game's resources come from. Editor mode (assets straight from the project folder) is the base component's switch.</summary>
public enum ResourceMode
{
    Unspecified = 0,

    /// <summary>Read-only resources in the streaming assets directory, listed by the packaged resource list.</summary>
    Package = 1,

    /// <summary>Resources brought up to date from the update site before the game starts.</summary>
    Updatable = 2,

    /// <summary>Resources brought up to date while the game plays.</summary>
    UpdatableWhilePlaying = 3,
}
