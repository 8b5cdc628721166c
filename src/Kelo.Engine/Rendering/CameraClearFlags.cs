namespace Kelo.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour (the background colour: there is no sky) and depth.</summary>
    Skybox,

    /// <summary>Colour to the background colour, and depth.</summary>
    SolidColor,

    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth,

    Nothing,
}
