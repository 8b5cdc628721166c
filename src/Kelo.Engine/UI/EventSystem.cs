using System.Numerics;
using Kelo.Engine.Diagnostics;
using Kelo.Engine.Scene;
using InputState = Kelo.Engine.Input.Input;

namespace Kelo.Engine.UI;

/// <summary>
/// Turns the pointer into UI notices, once per frame in its Update. Order each frame: the canvases are
/// fitted to the screen and ray cast from the top sorting order down (<see cref="CanvasDrawList"/>);
/// exit notices go to the objects the pointer left (innermost first), enter notices to those it moved
/// onto (outermost first); then, per button (left, right, middle): down to the hit object's nearest
/// down handler, drag begin/drag once the pointer moved past <see cref="DragThreshold"/>, and on release
/// up to the object that took the down, click when released over that same object, drag end; last the
/// wheel. Enter and exit go to the object itself; down, up, click, drag and scroll go to the nearest
/// object, from the hit one up through its parents, that has a handler of that kind. A handler that
/// throws is logged and the other notices still go out.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly CanvasDrawList _drawList = new();
    private readonly PointerEventData[] _buttons = new PointerEventData[3];
    private readonly List<GameObject> _oldChain = [];
    private readonly List<GameObject> _newChain = [];
    private readonly List<Component> _handlers = [];
    private GameObject? _hover;
    private Vector2 _lastPosition;

    public EventSystem()
    {
        for (int i = 0; i < 3; i++)
            _buttons[i] = new PointerEventData(this) { Button = (PointerButton)i };
    }

    /// <summary>The event system that is enabled (the last one enabled, if several).</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels the pointer must move with a button held before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The UI graphic under the pointer at the last update, or null.</summary>
    public GameObject? HoveredObject => _hover;

    /// <summary>True when the pointer was over a UI raycast target at the last update.</summary>
    public bool IsPointerOverGameObject() => _hover is not null;

    /// <summary>The canvases' graphics as the last update saw them.</summary>
    public CanvasDrawList DrawList => _drawList;

    /// <summary>The top-most hittable graphic at a screen point now (rebuilds the list).</summary>
    public Graphic? RaycastAt(Vector2 screenPoint)
    {
        Canvas.FitAllToScreen(World);
        _drawList.Build(World);
        return _drawList.Raycast(screenPoint);
    }

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        if (Current == this)
            Current = null;
    }

    protected internal override void Update() => Process();

    /// <summary>One frame of pointer handling (Update calls it; tests may call it directly).</summary>
    public void Process()
    {
        Canvas.FitAllToScreen(World);
        _drawList.Build(World);
        Vector3 mouse = InputState.MousePosition;
        var position = new Vector2(mouse.X, mouse.Y);
        Vector2 delta = position - _lastPosition;
        _lastPosition = position;
        CanvasDrawList.Entry? hit = _drawList.RaycastEntry(position);
        GameObject? target = hit?.Graphic.GameObject;

        UpdateHover(target, position, delta);
        for (int b = 0; b < 3; b++)
            ProcessButton(_buttons[b], b, target, position, delta);

        float wheel = InputState.MouseScrollDelta.Y;
        if (wheel != 0 && FindHandler<IScrollHandler>(target) is { } scrollTarget)
        {
            PointerEventData data = _buttons[0];
            Deliver<IScrollHandler>(scrollTarget, h => h.OnScroll(data, wheel));
        }
    }

    private void UpdateHover(GameObject? target, Vector2 position, Vector2 delta)
    {
        foreach (PointerEventData d in _buttons)
        {
            d.Position = position;
            d.Delta = delta;
            d.CurrentRaycast = target;
        }

        if (target == _hover)
            return;
        Chain(_hover, _oldChain);
        Chain(target, _newChain);
        PointerEventData data = _buttons[0];
        foreach (GameObject obj in _oldChain)
        {
            if (!_newChain.Contains(obj))
                DeliverOn<IPointerExitHandler>(obj, h => h.OnPointerExit(data));
        }

        _hover = target;
        foreach (PointerEventData d in _buttons)
            d.PointerEnter = target;
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            if (!_oldChain.Contains(_newChain[i]))
                DeliverOn<IPointerEnterHandler>(_newChain[i], h => h.OnPointerEnter(data));
        }
    }

    private void ProcessButton(PointerEventData data, int button, GameObject? target, Vector2 position, Vector2 delta)
    {
        if (InputState.GetMouseButtonDown(button))
        {
            data.Reset();
            data.PressPosition = position;
            data.RawPointerPress = target;
            data.Dragging = false;
            GameObject? downTarget = FindHandler<IPointerDownHandler>(target);
            if (downTarget is not null)
                Deliver<IPointerDownHandler>(downTarget, h => h.OnPointerDown(data));
            // A press is owned by the down handler, or else by the click handler that would take the release.
            data.PointerPress = downTarget ?? FindHandler<IPointerClickHandler>(target);
        }

        if (InputState.GetMouseButton(button) && data.RawPointerPress is not null)
        {
            GameObject? dragTarget = FindHandler<IDragHandler>(data.RawPointerPress);
            if (dragTarget is not null)
            {
                if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
                {
                    data.Dragging = true;
                    Deliver<IBeginDragHandler>(FindHandler<IBeginDragHandler>(data.RawPointerPress), h => h.OnBeginDrag(data));
                }

                if (data.Dragging && delta != Vector2.Zero)
                    Deliver<IDragHandler>(dragTarget, h => h.OnDrag(data));
            }
        }

        if (InputState.GetMouseButtonUp(button) && (data.RawPointerPress is not null || data.PointerPress is not null))
        {
            GameObject? pressed = data.PointerPress;
            if (pressed is not null)
                Deliver<IPointerUpHandler>(FindHandler<IPointerUpHandler>(pressed), h => h.OnPointerUp(data));
            GameObject? clickTarget = FindHandler<IPointerClickHandler>(target);
            if (clickTarget is not null && (clickTarget == pressed || clickTarget == FindHandler<IPointerClickHandler>(data.RawPointerPress)))
            {
                float now = (float)World.Time.UnscaledTime;
                data.ClickCount = now - data.ClickTime < 0.5f ? data.ClickCount + 1 : 1;
                data.ClickTime = now;
                Deliver<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data));
            }

            if (data.Dragging)
                Deliver<IEndDragHandler>(FindHandler<IEndDragHandler>(data.RawPointerPress), h => h.OnEndDrag(data));
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.Dragging = false;
        }
    }

    private static void Chain(GameObject? obj, List<GameObject> chain)
    {
        chain.Clear();
        for (Transform? t = obj?.Transform; t is not null; t = t.Parent)
            chain.Add(t.GameObject);
    }

    /// <summary>The nearest object, from <paramref name="obj"/> up, with an enabled component that is a <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? obj) where T : class
    {
        for (Transform? t = obj?.Transform; t is not null; t = t.Parent)
        {
            GameObject o = t.GameObject;
            if (!o.ActiveInHierarchy)
                continue;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is T and Component { Enabled: true })
                    return o;
            }
        }

        return null;
    }

    private void Deliver<T>(GameObject? obj, Action<T> call) where T : class
    {
        if (obj is not null)
            DeliverOn(obj, call);
    }

    private void DeliverOn<T>(GameObject obj, Action<T> call) where T : class
    {
        _handlers.Clear();
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is Component { Enabled: true } c and T)
                _handlers.Add(c);
        }

        foreach (Component c in _handlers)
        {
            try
            {
                call((c as T)!);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{typeof(T).Name} on '{obj.Name}'");
            }
        }
    }
}
