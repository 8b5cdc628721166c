using System.Reflection;
using Kelo.Lua.Interop;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Binding;

/// <summary>One callable shape of a member group: a method or constructor and its compiled body.</summary>
internal sealed class Overload
{
    private LuaThunk? _thunk;

    public Overload(MethodBase member, bool hasSelf, int first)
    {
        Member = member;
        HasSelf = hasSelf;
        First = first;
        var inputs = member.GetParameters().Where(p => !p.IsOut).ToArray();
        Inputs = inputs.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        Kinds = Inputs.Select(Converters.Classify).ToArray();
        HasParams = inputs.Length > 0 && ThunkCompiler.IsParams(inputs[^1]);
        Required = inputs.Count(p => !(p.HasDefaultValue || p.IsOptional || ThunkCompiler.IsParams(p)));
    }

    public MethodBase Member { get; }
    public bool HasSelf { get; }
    public int First { get; }
    public Type[] Inputs { get; }
    public ValueKind[] Kinds { get; }
    public int Required { get; }
    public bool HasParams { get; }

    /// <summary>Compiled on first use, then kept (compiling twice by a race is harmless).</summary>
    public LuaThunk Thunk => _thunk ??= ThunkCompiler.CompileCall(Member, HasSelf, First);

    public bool AcceptsCount(int n) => n >= Required && (HasParams || n <= Inputs.Length);

    /// <summary>Sum of the argument scores, or -1 when an argument does not fit.</summary>
    public int Score(LuaEnv env, nint L, int n)
    {
        int total = 0;
        int fixedCount = HasParams ? Inputs.Length - 1 : Inputs.Length;
        for (int i = 0; i < n && i < fixedCount; i++)
        {
            int s = Converters.Score(env, L, First + i, Inputs[i], Kinds[i]);
            if (s == 0) return -1;
            total += s;
        }
        return total;
    }
}

/// <summary>
/// A member group (every overload of one name, or every constructor). A single overload is called
/// directly; otherwise the overload whose parameter count fits the arguments and whose parameter types
/// fit their Lua types best is picked at each call (the first declared wins a tie).
/// </summary>
internal sealed class OverloadSet
{
    private readonly Overload[] _overloads;

    public OverloadSet(string name, IEnumerable<Overload> overloads)
    {
        Name = name;
        _overloads = overloads.OrderBy(o => o.Inputs.Length).ToArray();
        Thunk = _overloads.Length == 1 ? Single : Pick;
        IsSingle = _overloads.Length == 1;
    }

    public string Name { get; }
    public LuaThunk Thunk { get; }
    public bool IsSingle { get; }
    public IReadOnlyList<Overload> Overloads => _overloads;

    // A single overload is not checked for its argument count: extra arguments are ignored, as Lua's
    // own functions do, and missing ones fail on their type check.
    private int Single(nint L, LuaEnv env) => _overloads[0].Thunk(L, env);

    private int Pick(nint L, LuaEnv env)
    {
        int first = _overloads[0].First;
        int n = Math.Max(0, lua_gettop(L) - first + 1);
        Overload? best = null;
        int bestScore = -1;
        foreach (var o in _overloads)
        {
            if (!o.AcceptsCount(n)) continue;
            int s = o.Score(env, L, n);
            if (s > bestScore)
            {
                best = o;
                bestScore = s;
            }
        }
        if (best == null) throw new LuaBindingException(NoMatch(L, first, n));
        return best.Thunk(L, env);
    }

    private string NoMatch(nint L, int first, int n)
    {
        var got = Enumerable.Range(first, n).Select(i => LuaStack.TypeName(lua_type(L, i)));
        var shapes = _overloads.Select(o => "(" + string.Join(", ", o.Inputs.Select(TypeNames.Of)) + ")");
        return $"no overload of '{Name}' takes ({string.Join(", ", got)}); candidates: {string.Join(" ", shapes)}";
    }
}
