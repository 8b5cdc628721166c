namespace Kelo;

public sealed partial class TimerHelper
{
    /// <summary>
    /// One scheduled timer. Records are pooled by their helper: once a timer has ended or been
    /// cancelled its record may come back for a later timer, so hold serial numbers, not records.
    /// </summary>
    public sealed class Timer
    {
        internal Timer()
        {
        }

        /// <summary>Serial number, the timer's id in its helper.</summary>
        public int sn { get; internal set; }

        /// <summary>The value given at creation, then the last handler result. Scheduling never reads it.</summary>
        public int cycle { get; internal set; }

        /// <summary>Absolute due time in milliseconds of the helper's clock.</summary>
        public int deadline { get; internal set; }

        /// <summary>The work; <see langword="null"/> only while the record is pooled.</summary>
        public TimerHandler? handler { get; internal set; }

        /// <summary>Set when the timer is cancelled; a cancelled timer never runs again.</summary>
        public bool delete { get; internal set; }

        /// <summary>The list that holds the timer (a slot or the helper's due list), or none.</summary>
        internal TimerList? container;

        // Links of the intrusive list in container; in the helper's pool, next links free records.
        internal Timer? prev;
        internal Timer? next;
    }
}
