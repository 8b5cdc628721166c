namespace Kelo.Engine.UI;

/// <summary>Where a root canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over everything, sized to the window; one canvas unit is one pixel (times the scale factor).</summary>
    ScreenSpaceOverlay,

    /// <summary>Sized to the window and placed <see cref="Canvas.PlaneDistance"/> in front of its camera, drawn after that camera's world.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world, drawn through the main camera after the world.</summary>
    WorldSpace,
}
