using Kelo.Engine.Scene;

namespace Kelo.Framework.UI;

/// <summary>
/// The behaviour of a UI form: a component on the form's root object whose hooks the UI manager calls.
/// </summary>
/// <remarks>
/// Order of a form's life:
/// 1. a new form object: <see cref="OnInit"/> once;
/// 2. every opening: <see cref="OnOpen"/>, then the group refresh (<see cref="OnDepthChanged"/> where the depth
///    changed; <see cref="OnCover"/>, <see cref="OnReveal"/>, <see cref="OnPause"/>, <see cref="OnResume"/> of the
///    group's forms as their place changed);
/// 3. every frame while open and not paused: <see cref="OnUpdate"/>;
/// 4. <see cref="UIComponent.RefocusUIForm"/>: the form moves to the top, the group refreshes, <see cref="OnRefocus"/>;
/// 5. closing: <see cref="OnClose"/>, then the group refresh;
/// 6. at the UI manager's next update: <see cref="OnRecycle"/>, and the object waits in the instance pool; opened
///    again it gets <see cref="OnOpen"/> without <see cref="OnInit"/>.
/// The base hooks show the object on open and resume and hide it on close and pause; overrides call them first.
/// A hook that throws is logged with the form and the hook, and the UI manager goes on.
/// </remarks>
public abstract class UIFormLogic : Component
{
    /// <summary>The UI manager's record of this form (set before <see cref="OnInit"/>).</summary>
    public UIForm UIForm { get; internal set; } = null!;

    public int SerialId => UIForm?.SerialId ?? 0;

    public string UIFormAssetName => UIForm?.UIFormAssetName ?? "";

    /// <summary>Open (between <see cref="OnOpen"/> and <see cref="OnClose"/>).</summary>
    public bool Available { get; private set; }

    /// <summary>The object is shown. Setting it while the form is not open does nothing.</summary>
    public bool Visible
    {
        get => Available && GameObject.ActiveSelf;
        set
        {
            if (Available && GameObject.ActiveSelf != value)
                GameObject.SetActive(value);
        }
    }

    /// <summary>The layer the object had when it was made.</summary>
    public int OriginalLayer { get; private set; }

    public virtual void OnInit(object? userData) => OriginalLayer = GameObject.Layer;

    public virtual void OnRecycle()
    {
    }

    public virtual void OnOpen(object? userData)
    {
        Available = true;
        Visible = true;
    }

    public virtual void OnClose(bool isShutdown, object? userData)
    {
        Visible = false;
        Available = false;
    }

    public virtual void OnPause() => Visible = false;

    public virtual void OnResume() => Visible = true;

    public virtual void OnCover()
    {
    }

    public virtual void OnReveal()
    {
    }

    public virtual void OnRefocus(object? userData)
    {
    }

    /// <param name="elapseSeconds">Game seconds of this frame (scaled by the game speed).</param>
    /// <param name="realElapseSeconds">Real seconds of this frame.</param>
    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <param name="uiGroupDepth">The group's depth.</param>
    /// <param name="depthInUIGroup">1 for the bottom form up to the form count for the top one.</param>
    public virtual void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
    }
}
