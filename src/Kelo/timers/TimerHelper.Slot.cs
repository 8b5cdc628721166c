namespace Kelo;

public sealed partial class TimerHelper
{
    /// <summary>A timer's place in a slot: its serial number and the deadline it was placed with.</summary>
    internal struct SlotEntry
    {
        internal int Sn;
        internal int Deadline;
    }

    /// <summary>
    /// An insertion-ordered list of slot entries in a growable array. A slot keeps its capacity when it is
    /// taken, so once the wheel has settled nothing is allocated. Entries of cancelled timers stay until
    /// the slot is reached (or swept) and are skipped there: their serial numbers are no longer live.
    /// </summary>
    internal sealed class Slot
    {
        internal SlotEntry[] Items = [];
        internal int Count;

        internal void Append(int sn, int deadline)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Math.Max(4, Items.Length * 2));
            }

            ref var entry = ref Items[Count++];
            entry.Sn = sn;
            entry.Deadline = deadline;
        }

        internal void AppendAll(Slot source)
        {
            int needed = Count + source.Count;
            if (needed > Items.Length)
            {
                Array.Resize(ref Items, Math.Max(needed, Items.Length * 2));
            }

            Array.Copy(source.Items, 0, Items, Count, source.Count);
            Count = needed;
        }

        /// <summary>Keeps only the entries whose timers are still live, in their order.</summary>
        internal void RemoveDead(TimerTable table)
        {
            int kept = 0;
            for (int i = 0; i < Count; i++)
            {
                if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref table.Find(Items[i].Sn)))
                {
                    Items[kept++] = Items[i];
                }
            }

            Count = kept;
        }
    }
}
