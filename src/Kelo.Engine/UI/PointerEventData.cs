using System.Numerics;
using Kelo.Engine.Scene;

namespace Kelo.Engine.UI;

/// <summary>What a pointer handler is told: where the pointer is, which button, and what it is over or pressed on.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>Screen point (pixels from the bottom-left, y up).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object the pointer is over (the one that got the enter notice).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that took the press of <see cref="Button"/>.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object first hit when the button went down (before finding a handler).</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object under the pointer this frame, before finding a handler.</summary>
    public GameObject? CurrentRaycast { get; set; }

    /// <summary>True while the pressed object is being dragged.</summary>
    public bool Dragging { get; set; }

    /// <summary>Consecutive clicks on the same object within half a second.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
