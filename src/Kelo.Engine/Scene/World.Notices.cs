namespace Kelo.Engine.Scene;

// Application notices (focus, pause, quit) delivered to every live component.
public sealed partial class World
{
    /// <summary>Tells every live component that the application gained or lost focus.</summary>
    public void NotifyApplicationFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        Broadcast(static (c, value) => c.OnApplicationFocus(value), hasFocus, nameof(Component.OnApplicationFocus));
    }

    /// <summary>Tells every live component that the application was paused (sent to the background) or resumed.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        IsPaused = paused;
        Broadcast(static (c, value) => c.OnApplicationPause(value), paused, nameof(Component.OnApplicationPause));
    }

    /// <summary>Tells every live component, once, that the application is quitting.</summary>
    public void NotifyApplicationQuit()
    {
        if (_quitting)
        {
            return;
        }

        _quitting = true;
        Broadcast(static (c, _) => c.OnApplicationQuit(), false, nameof(Component.OnApplicationQuit));
    }

    private void Broadcast(Action<Component, bool> hook, bool value, string name)
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            JoinPendingAdditionsForBroadcast(out Component[] snapshot);
            foreach (Component c in snapshot)
            {
                if (c._destroyed)
                {
                    continue;
                }

                try
                {
                    hook(c, value);
                }
                catch (Exception ex)
                {
                    c.ReportHookFault(ex, name);
                }
            }
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Every awoken component, joined or still pending, in update order.</summary>
    private void JoinPendingAdditionsForBroadcast(out Component[] snapshot)
    {
        var all = new List<Component>(_components.Count + _pendingAdditions.Count);
        all.AddRange(_components);
        all.AddRange(_pendingAdditions);
        all.Sort(UpdateOrderComparer.Instance);
        snapshot = all.ToArray();
    }
}
