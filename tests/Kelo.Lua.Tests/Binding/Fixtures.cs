/*
 * Supplies the host types that the binding tests call from Lua, with small results that a test can
 * predict. LuaExport marks what scripts may reach, and LuaHidden or a missing attribute gives the
 * unreachable cases. Tools covers calls and conversions, while Unit and its relatives cover object
 * state, events and inheritance. The scripts name these types and members inside strings, so a
 * rename here still compiles but makes those tests fail when they run.
 */
using System.Numerics;
using Kelo.Lua.Binding;

// Host types the binding tests export. They live in the test assembly only.

[LuaExport]
public static class GlobalHelper
{
    public static int Twice(int x) => x * 2;
}

namespace Kelo.Sample
{
    [LuaExport]
    public static class Tools
    {
        public static double Add(double a, double b) => a + b;

        // Overloads picked by argument count and Lua type.
        public static string Pick(int x) => "int";
        public static string Pick(double x) => "double";
        public static string Pick(string x) => "string";
        public static string Pick(bool x) => "bool";
        public static string Pick(Unit u) => "unit";
        public static string Pick(int a, int b) => "int,int";
        public static string Pick(Action a) => "function";

        public static string Optional(string a, int b = 7, string c = "dflt") => $"{a}|{b}|{c}";

        /// <summary>
        /// The counter goes up before the parse, so it changes for bad text too; the tests rely on
        /// that.
        /// </summary>
        public static bool TryParse(string text, out int value, ref int calls)
        {
            calls++;
            return int.TryParse(text, out value);
        }

        public static int Sum(params int[] values) => values.Sum();

        /// <summary>
        /// The result is a new array, so the caller's bytes keep their order.
        /// </summary>
        public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

        public static int Length(byte[] data) => data.Length;

        public static Mood Flip(Mood m) => m == Mood.Happy ? Mood.Sad : Mood.Happy;

        public static void Throw(string message) => throw new InvalidOperationException(message);

        public static double CallBack(Func<double, double, double> f, double a, double b) => f(a, b);

        public static string CallBackString(Func<string, int, string> f) => f("ab", 3);

        public static int OutCallback(OutShape f)
        {
            int r = f(5, out int doubled);
            // Packs both outputs into one number: a callback returning 42 with doubled = 10 gives
            // 42 * 1000 + 10 = 42010.
            return r * 1000 + doubled;
        }

        public static Func<int, int, int> MakeAdder(int bias) => (a, b) => a + b + bias;

        public static Vector3 Scale(Vector3 v, float k) => v * k;

        public static object? Echo(object? value) => value;

        /// <summary>
        /// Hands Lua an instance of a type that is not exported, which scripts can hold but whose
        /// Value they can't read.
        /// </summary>
        public static Hidden MakeHidden() => new();

        public static int Generic<T>(T value) => 1;

        /// <summary>
        /// Scripts see nil for this name, unlike Unit.Secret, which lacks the attribute and can be
        /// reached.
        /// </summary>
        [LuaHidden]
        public static int Secret() => 42;
    }

    /// <summary>
    /// Func and Action can't express an out parameter, so the callback test needs its own delegate
    /// type.
    /// </summary>
    public delegate int OutShape(int x, out int doubled);

    [LuaExport]
    public enum Mood { Happy = 1, Sad = 2 }

    [LuaExport]
    public class Unit
    {
        /// <summary>
        /// Shared by all units in the process, so an id depends on what ran earlier; tests compare
        /// GetId with Id and don't expect a fixed number.
        /// </summary>
        private static int s_nextId;

        public Unit() => Id = ++s_nextId;
        /// <summary>
        /// Chains to the parameterless constructor, which is what assigns Id.
        /// </summary>
        public Unit(string name) : this() => Name = name;

        public int Id { get; }
        public string Name { get; set; } = "";
        public double X { get; set; }
        public int Hp;
        public readonly int Fixed = 3;
        public static int Created => s_nextId;
        public static string Label = "units";
        public const int Max = 99;

        public int GetId() => Id;
        public virtual string Describe() => "unit " + Name;
        public void Move(double dx, double dy = 0) => X += dx + dy;
        public Unit Self() => this;
        public override string ToString() => "Unit#" + Name;

        private readonly Dictionary<string, int> _tags = new();
        public int this[string tag]
        {
            // A missing tag gives -1 and does not throw, which also makes -1 the answer for
            // unknown member names read from Lua.
            get => _tags.TryGetValue(tag, out int v) ? v : -1;
            set => _tags[tag] = value;
        }

        public event Action<int>? Damaged;
        public void Damage(int amount)
        {
            // Hp is lowered before the event is raised, so handlers see the new value.
            Hp -= amount;
            Damaged?.Invoke(amount);
        }
        /// <summary>
        /// The event's backing delegate is null when nobody is subscribed, hence the fallback to 0.
        /// </summary>
        public int DamagedHandlers => Damaged?.GetInvocationList().Length ?? 0;

        public void Secret() { }

        [LuaExport]
        public sealed class Config
        {
            public int Level { get; set; } = 1;
        }
    }

    [LuaExport]
    public sealed class Hero : Unit
    {
        public Hero(string name) : base(name) { }
        /// <summary>
        /// Overrides the base text, so a script calling Describe on a Hero shows whether the call
        /// is dispatched virtually.
        /// </summary>
        public override string Describe() => "hero " + Name;
        public int Power { get; set; } = 10;
    }

    /// <summary>A class that is not exported.</summary>
    public sealed class Hidden
    {
        public int Value = 5;
        public int Poke() => 1;
    }

    /// <summary>Exported type derived from a class that is not exported.</summary>
    public class HiddenBase
    {
        public int BaseOnly() => 1;
    }

    /// <summary>
    /// Own is reachable from Lua, but BaseOnly reads as nil because the class declaring it is not
    /// exported.
    /// </summary>
    [LuaExport]
    public sealed class FromHiddenBase : HiddenBase
    {
        public int Own() => 2;
    }
}

namespace Kelo.Sample.Constant
{
    [LuaExport]
    public static class Setting
    {
        public const string Language = "Kelo.Setting.Language";
    }
}
