using Kelo.Engine.Scene;

namespace Kelo.Framework.Components;

/// <summary>
/// The base of every long-lived manager component: it registers itself in its world's
/// <see cref="ComponentDirectory"/> when it awakes and leaves it when it is destroyed.
/// </summary>
/// <remarks>
/// Awake and OnDestroy are sealed so the registration can never be skipped: a derived class puts its own work in
/// <see cref="OnAwake"/> (after the registration) and <see cref="OnDestroying"/> (before it leaves the directory).
/// The framework's own managers also get a per-frame update and a shut-down step, both called in the fixed order
/// of <see cref="FrameworkUpdateOrder"/>, never in engine update order. Game components derived from this class
/// do their per-frame work in the engine's <see cref="Component.Update"/>.
/// </remarks>
public abstract class FrameworkComponent : Component
{
    /// <summary>The directory this component registered in, or null before Awake.</summary>
    protected ComponentDirectory? ComponentDirectory { get; private set; }

    protected sealed override void Awake()
    {
        base.Awake();
        ComponentDirectory = Kelo.Framework.Components.ComponentDirectory.Of(World);
        ComponentDirectory.Register(this);
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        try
        {
            OnDestroying();
        }
        finally
        {
            ComponentDirectory?.Unregister(this);
            base.OnDestroy();
        }
    }

    /// <summary>The component's own Awake work; it is registered in the directory already.</summary>
    protected virtual void OnAwake()
    {
    }

    /// <summary>The component's own OnDestroy work; it leaves the directory right after.</summary>
    protected virtual void OnDestroying()
    {
    }

    /// <summary>The framework phase of the frame; called only for the managers listed in <see cref="FrameworkUpdateOrder"/>.</summary>
    /// <param name="elapseSeconds">Game seconds of this frame (scaled by the game speed).</param>
    /// <param name="realElapseSeconds">Real seconds of this frame.</param>
    internal virtual void FrameworkUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Called once when the framework shuts down, in <see cref="FrameworkUpdateOrder"/> order.</summary>
    internal virtual void FrameworkShutdown()
    {
    }
}
