namespace Kelo.Engine.Scene;

/// <summary>The space a transform operation works in.</summary>
public enum Space
{
    /// <summary>The transform's own local axes.</summary>
    Self = 0,

    /// <summary>World axes.</summary>
    World = 1,
}
