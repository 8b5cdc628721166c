namespace Kelo.Engine.Scene;

// Destruction at the end of the frame.
public sealed partial class World
{
    /// <summary>
    /// Phase: destroys what was destroyed this frame (and delayed destructions now due), in the order the
    /// calls were made. For an object: its subtree is disabled (OnDisable, routines stopped), then OnDestroy
    /// runs for every awoken component, the object first, then its children depth first; then it leaves its
    /// parent. Destructions requested from OnDisable or OnDestroy are carried out in the same phase. Then
    /// destroyed components leave the update lists.
    /// </summary>
    public void DestroyPending()
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            QueueDueDelayedDestructions();
            for (int i = 0; i < _pendingDestroy.Count; i++)
            {
                switch (_pendingDestroy[i])
                {
                    case GameObject go:
                        DestroyObjectNow(go);
                        break;
                    case Component c:
                        DestroyComponentNow(c);
                        break;
                }
            }

            _pendingDestroy.Clear();
            RemoveDestroyed();
        }
        finally
        {
            t_current = previous;
        }
    }

    /// <summary>Destroys every object now (disable and destroy hooks run): for shutdown and between tests.</summary>
    public void DestroyAll()
    {
        AssertMainThread();
        World? previous = Enter();
        try
        {
            while (_roots.Count > 0)
            {
                DestroyObjectNow(_roots[^1].GameObject);
            }

            for (int i = 0; i < _pendingDestroy.Count; i++)
            {
                if (_pendingDestroy[i] is Component c)
                {
                    DestroyComponentNow(c);
                }
            }

            _pendingDestroy.Clear();
            _delayedDestroy.Clear();
            RemoveDestroyed();
        }
        finally
        {
            t_current = previous;
        }
    }

    internal void QueueDestroy(EngineObject target, float delaySeconds)
    {
        AssertMainThread();
        if (delaySeconds > 0f)
        {
            _delayedDestroy.Add((target, Time.TimeAsDouble + delaySeconds));
            return;
        }

        target._destroyQueued = true;
        _pendingDestroy.Add(target);
    }

    private void QueueDueDelayedDestructions()
    {
        if (_delayedDestroy.Count == 0)
        {
            return;
        }

        double now = Time.TimeAsDouble;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            (EngineObject target, double due) = _delayedDestroy[i];
            if (now >= due)
            {
                _delayedDestroy.RemoveAt(i);
                if (!target._destroyed && !target._destroyQueued)
                {
                    target._destroyQueued = true;
                    _pendingDestroy.Add(target);
                }
            }
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go._destroyed)
        {
            return;
        }

        go._destroyQueued = true;
        DisableSubtree(go);
        MarkDestroyed(go);
        go.Transform.DetachForDestroy();
    }

    /// <summary>Marks the subtree destroyed, which turns its components off (OnDisable, routines stopped).</summary>
    private static void DisableSubtree(GameObject go)
    {
        go._destroyed = true;
        go.RefreshHierarchyActive();
    }

    private static void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        go._destroyQueued = true;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            Component c = go.GetComponentAt(i);
            if (c._destroyed)
            {
                continue;
            }

            c._destroyed = true;
            c._destroyQueued = true;
            if (c._awoken && c is not Transform)
            {
                try
                {
                    c.OnDestroy();
                }
                catch (Exception ex)
                {
                    c.ReportHookFault(ex, nameof(Component.OnDestroy));
                }
            }
        }

        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            MarkDestroyed(t.GetChild(i).GameObject);
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c._destroyed || c._gameObject is null)
        {
            return;
        }

        c._destroyQueued = true;
        c.StopAllRoutines();
        c.RefreshLifecycle();
        c._destroyed = true;
        if (c._awoken)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception ex)
            {
                c.ReportHookFault(ex, nameof(Component.OnDestroy));
            }
        }

        c.GameObject.RemoveComponent(c);
    }

    private void RemoveDestroyed()
    {
        _components.RemoveAll(static c => c._destroyed);
        _startQueue.RemoveAll(static c => c._destroyed);
        _pendingAdditions.RemoveAll(static c => c._destroyed);
    }
}
