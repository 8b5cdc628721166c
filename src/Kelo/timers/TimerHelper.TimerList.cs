namespace Kelo;

public sealed partial class TimerHelper
{
    /// <summary>
    /// An insertion-ordered, intrusive doubly linked list of timers: a wheel slot or the due list.
    /// Appending and removing by identity are constant time and allocate nothing.
    /// </summary>
    internal sealed class TimerList
    {
        internal Timer? First { get; private set; }

        internal Timer? Last { get; private set; }

        internal int Count { get; private set; }

        internal void Append(Timer t)
        {
            t.container = this;
            t.prev = Last;
            t.next = null;
            if (Last is null)
            {
                First = t;
            }
            else
            {
                Last.next = t;
            }

            Last = t;
            Count++;
        }

        /// <summary>Removes <paramref name="t"/>, which must be in this list, and clears its container.</summary>
        internal void Remove(Timer t)
        {
            if (t.prev is null)
            {
                First = t.next;
            }
            else
            {
                t.prev.next = t.next;
            }

            if (t.next is null)
            {
                Last = t.prev;
            }
            else
            {
                t.next.prev = t.prev;
            }

            t.prev = null;
            t.next = null;
            t.container = null;
            Count--;
        }

        /// <summary>
        /// Empties the list and returns its former first timer; the returned chain keeps its next links
        /// and its containers until the caller moves each timer on.
        /// </summary>
        internal Timer? DetachAll()
        {
            var first = First;
            First = null;
            Last = null;
            Count = 0;
            return first;
        }
    }
}
