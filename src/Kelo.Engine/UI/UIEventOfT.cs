/*
 * Keeps listeners in a list and calls them from an array copy, rebuilt by Invoke only after a
 * change, so listeners may edit the list mid-call.
 */
namespace Kelo.Engine.UI;

/// <summary>A list of callbacks taking one value (a slider's new value); the same rules as <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Drops one matching entry, so a callback added twice still runs once.
        if (_listeners.Remove(listener))
            _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(T value)
    {
        if (_dirty)
        {
            // A new array each time: an outer Invoke still looping keeps its own.
            _snapshot = [.. _listeners];
            _dirty = false;
        }

        foreach (Action<T> a in _snapshot)
            a(value);
    }
}
