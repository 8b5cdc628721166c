namespace Kelo;

public sealed partial class TimerHelper
{
    /// <summary>One level of the timing wheel: 256 slots, each covering <see cref="dialSize"/> ms.</summary>
    public sealed class Wheel
    {
        /// <summary>Slots per wheel.</summary>
        public const int dial_scale = 256;

        internal readonly Slot[] vecDial;

        internal Wheel(int level, int jiffiesMsec)
        {
            jiffies_msec = jiffiesMsec;
            int size = jiffiesMsec;
            for (int i = 0; i < level; i++)
            {
                size = unchecked(size * dial_scale);
            }

            dialSize = size;
            timeRange = unchecked(size * dial_scale);
            vecDial = new Slot[dial_scale];
            for (int i = 0; i < dial_scale; i++)
            {
                vecDial[i] = new Slot();
            }
        }

        /// <summary>
        /// Index of the slot the next advance of this wheel takes: 0..255 between ticks, 256 only
        /// inside a tick before the wrap is handled.
        /// </summary>
        public int head { get; internal set; }

        /// <summary>Milliseconds covered by one slot: the tick length × 256^level.</summary>
        public int dialSize { get; }

        /// <summary>
        /// <see cref="dialSize"/> × 256 in 32-bit arithmetic. For the last level the product does not fit
        /// and wraps to 0, so no delay is ever "within" it: it is only reached as the fallback.
        /// </summary>
        public int timeRange { get; }

        /// <summary>The next, coarser wheel, or none for the last level.</summary>
        public Wheel? nextWheel { get; internal set; }

        /// <summary>Tick length in milliseconds.</summary>
        public int jiffies_msec { get; }

        /// <summary>Number of entries in slot <paramref name="index"/>, cancelled ones not yet swept included.</summary>
        public int SlotCount(int index) => vecDial[index].Count;
    }
}
