/*
 * Drives the timer wheel and ReferenceTimerModel through the same random frames, adds and cancels,
 * and compares what fired, in which frame and in which order. One Random supplies the outer events
 * for both sides, while a Script on each side decides what a firing handler does. Those decisions
 * depend only on seed, serial number and firing count, so the sides stay in step as long as they
 * fire alike. Bind has to come before the first AddTimer, since an unbound Script adds nothing and
 * returns 0.
 */
namespace Kelo.Host.Tests.Timers;

/// <summary>
/// Seeded random runs of the wheel against <see cref="ReferenceTimerModel"/>: the same frames, adds,
/// cancels and handler decisions must give the same firings in the same frames and order.
/// </summary>
public class TimerHelperModelTests
{
    /// <summary>
    /// Equals 5120 × 256, the range of level 1, so a fresh timer with this delay starts at level 2
    /// and cascades through level 1 and level 0.
    /// </summary>
    private const int Level2Delay = 1310720;
    /// <summary>
    /// Covers no step (0), less than one step, lengths around the 20 ms step, and many steps in one
    /// frame (2.5 s is about 125).
    /// </summary>
    private static readonly float[] FrameLengths = { 0f, 0.001f, 0.016f, 0.0166667f, 0.02f, 0.033f, 0.065f, 0.1f, 0.5f, 1f, 2.5f };

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 42, 20260101 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_wheel_fires_what_the_reference_model_fires(int seed)
    {
        var wheel = new TimerHelper();
        wheel.init();
        var model = new ReferenceTimerModel();
        var wheelLog = new List<(int Frame, int Sn)>();
        var modelLog = new List<(int Frame, int Sn)>();
        var longTimers = new HashSet<int>();
        var longFired = new HashSet<int>();
        // Both log callbacks capture this variable, so each firing is stamped with the frame the
        // loop is in.
        int frame = 0;

        var wheelScript = new Script(seed, (sn, h) =>
        {
            wheelLog.Add((frame, sn));
            if (longTimers.Contains(sn))
            {
                longFired.Add(sn);
            }
        });
        var modelScript = new Script(seed, (sn, _) => modelLog.Add((frame, sn)));
        // The handlers passed to add are the script's own Handle, so the delegates can be set only
        // once the script exists.
        wheelScript.Bind(d => wheel.add(d, 0, sn => wheelScript.Handle(sn)), wheel.del);
        modelScript.Bind(d => model.Add(d, modelScript.Handle), model.Delete);

        var random = new Random(seed);
        for (int i = 0; i < 150; i++)
        {
            int delay = StartDelay(random);
            int sn = wheelScript.AddTimer(delay);
            Assert.Equal(sn, modelScript.AddTimer(delay));
            if (delay >= Level2Delay)
            {
                longTimers.Add(sn);
            }
        }

        double elapsed = 0;
        // The long timers are due between about 1311 and 1411 s, so 1500 s leaves time for them to
        // fire.
        for (frame = 1; elapsed < 1500; frame++)
        {
            float length = FrameLengths[random.Next(FrameLengths.Length)];
            elapsed += length;
            wheel.tick(length);
            model.Tick(length);
            // Checked in each frame, so a drift in the counts shows up near its cause and not only
            // in the final logs.
            Assert.Equal(model.Count, wheel.Count);

            if (random.Next(4) == 0)
            {
                int delay = random.Next(0, 20000);
                Assert.Equal(modelScript.AddTimer(delay), wheelScript.AddTimer(delay));
            }

            if (random.Next(6) == 0)
            {
                // The upper bound is exclusive, so this picks any number from 1 to nextSn. It may
                // be finished already, and both sides must ignore that.
                int victim = random.Next(1, wheel.nextSn + 1);
                wheel.del(victim);
                model.Delete(victim);
            }
        }

        // Guards against a pass in which hardly anything fired, and the next line against one
        // without any long timer.
        Assert.True(wheelLog.Count > 1000, $"only {wheelLog.Count} firings");
        Assert.NotEmpty(longFired);
        // Compares the common part only and gives -1 when it is equal. Logs of 10 and 12 entries
        // can agree that far, so the lengths are compared as well.
        int firstDifference = Enumerable.Range(0, Math.Min(wheelLog.Count, modelLog.Count))
            .FirstOrDefault(i => wheelLog[i] != modelLog[i], -1);
        Assert.True(firstDifference < 0 && wheelLog.Count == modelLog.Count,
            firstDifference < 0
                ? $"wheel fired {wheelLog.Count} times, model {modelLog.Count}"
                : $"firing {firstDifference}: wheel {wheelLog[firstDifference]}, model {modelLog[firstDifference]}");
    }

    /// <summary>
    /// About 60% start at level 0, 30% at level 1 and 10% at level 2, which is some 15 long timers
    /// out of 150.
    /// </summary>
    private static int StartDelay(Random random) => random.Next(10) switch
    {
        < 6 => random.Next(0, 5120),
        < 9 => random.Next(5120, 200000),
        _ => random.Next(Level2Delay, Level2Delay + 100000),
    };

    /// <summary>Handler decisions as a pure function of (seed, serial number, firing count), so both sides decide alike.</summary>
    private sealed class Script(int seed, Action<int, ulong> onFire)
    {
        private readonly Dictionary<int, int> _firings = new();
        private Func<int, int> _add = _ => 0;
        private Action<int> _delete = _ => { };

        public void Bind(Func<int, int> add, Action<int> delete)
        {
            _add = add;
            _delete = delete;
        }

        public int AddTimer(int delay) => _add(delay);

        public int Handle(int sn)
        {
            // The count before this firing, starting at 0, goes into the hash, so one timer
            // decides differently each time it fires.
            int count = _firings.GetValueOrDefault(sn);
            _firings[sn] = count + 1;
            ulong h = Mix((ulong)seed * 0x9E3779B97F4A7C15UL ^ (ulong)sn * 0xC2B2AE3D27D4EB4FUL ^ (ulong)count);
            // Logged before the deletes and adds below, so the log holds the firing order whatever
            // the handler does next.
            onFire(sn, h);

            // Picks one of the five serial numbers just below sn. It can be finished, zero or
            // negative, and deleting it then has to do nothing.
            if ((h >> 8) % 7 == 0)
            {
                _delete(sn - 1 - (int)((h >> 12) % 5));
            }

            if ((h >> 16) % 6 == 0)
            {
                _add((int)((h >> 24) % 8000));
            }

            // Half the results (0 and -1) end the timer. The others re-arm it after 1 to 300 ms,
            // 300 to 5119 ms, which still fits level 0, or 5120 to 30119 ms, which goes to level
            // 1.
            int result = (int)(h % 10) switch
            {
                < 4 => 0,
                4 => -1,
                < 8 => 1 + (int)((h >> 32) % 300),
                8 => 300 + (int)((h >> 32) % 4820),
                _ => 5120 + (int)((h >> 32) % 25000),
            };

            if ((h >> 40) % 13 == 0)
            {
                _delete(sn); // cancels itself and still returns its result
            }

            return result;
        }

        /// <summary>
        /// Spreads small differences, such as consecutive serial numbers, over the whole value,
        /// because Handle takes its choices from different bit positions.
        /// </summary>
        private static ulong Mix(ulong x)
        {
            x += 0x9E3779B97F4A7C15UL;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return x ^ (x >> 31);
        }
    }
}
