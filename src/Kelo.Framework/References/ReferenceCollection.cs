/*
 * Keeps idle records of one type for reuse and counts the traffic. A record leaves through an
 * acquire, which builds one with the caller's factory when none is idle, and returns through a
 * release, which clears it first. The stack and the set must change together under the lock, while
 * factories and a record's own clear run outside it.
 */
namespace Kelo.Framework.References;

/// <summary>The pool of one record type. All members take the collection's lock.</summary>
internal sealed class ReferenceCollection
{
    private readonly object _lock = new();
    private readonly Stack<IReference> _unused = new();
    // The same records as _unused, to refuse a second release in constant time.
    private readonly HashSet<IReference> _unusedSet = new(ReferenceEqualityComparer.Instance);
    private readonly Type _type;
    private int _usingCount;
    private int _acquireCount;
    private int _releaseCount;
    private int _addCount;
    private int _removeCount;

    public ReferenceCollection(Type type)
    {
        _type = type;
    }

    public IReference Acquire(Func<IReference> create)
    {
        lock (_lock)
        {
            _usingCount++;
            _acquireCount++;
            // The newest idle record goes out first. On an empty pool, acquire, release, acquire
            // gives the same record twice: the acquire count is 2, the add count 1.
            if (_unused.TryPop(out var reference))
            {
                _unusedSet.Remove(reference);
                return reference;
            }

            _addCount++;
        }

        // Runs after the lock is dropped, so a slow factory doesn't hold up other threads.
        return create();
    }

    public void Release(IReference reference)
    {
        // Clear outside the lock: a record's clear may release records it owns.
        lock (_lock)
        {
            // Checked before the clear, so a record that is already idle isn't cleared again.
            if (_unusedSet.Contains(reference))
            {
                throw new InvalidOperationException(
                    $"The record of type '{_type.FullName}' has already been released to the pool.");
            }
        }

        reference.Clear();
        lock (_lock)
        {
            // Checked again because another thread, or the clear itself, may have released the
            // record while the lock was free.
            if (!_unusedSet.Add(reference))
            {
                throw new InvalidOperationException(
                    $"The record of type '{_type.FullName}' has already been released to the pool.");
            }

            _unused.Push(reference);
            _releaseCount++;
            // A record made with new rather than acquired joins the pool without having been counted as in use.
            if (_usingCount > 0)
            {
                _usingCount--;
            }
        }
    }

    public void Add(int count, Func<IReference> create)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (var i = 0; i < count; i++)
        {
            var reference = create();
            lock (_lock)
            {
                _unused.Push(reference);
                _unusedSet.Add(reference);
                _addCount++;
            }
        }
    }

    public void Remove(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (_lock)
        {
            // Stops early when the stack runs out: removing 5 with 3 idle drops 3 and adds 3 to
            // the remove count. Records in use are untouched.
            while (count-- > 0 && _unused.TryPop(out var reference))
            {
                _unusedSet.Remove(reference);
                _removeCount++;
            }
        }
    }

    public void RemoveAll()
    {
        lock (_lock)
        {
            // Must read the stack's count before the stack is emptied.
            _removeCount += _unused.Count;
            _unused.Clear();
            _unusedSet.Clear();
        }
    }

    public ReferencePoolInfo GetInfo()
    {
        lock (_lock)
        {
            return new ReferencePoolInfo(_type, _unused.Count, _usingCount, _acquireCount, _releaseCount, _addCount, _removeCount);
        }
    }
}
