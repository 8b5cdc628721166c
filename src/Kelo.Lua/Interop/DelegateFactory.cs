/*
 * Makes host delegates that call a Lua function, using one cached factory per delegate type.
 * Create duplicates the function reference and passes it to CreateOwning, which looks up or
 * compiles the factory and applies it to the function. Compile first tries BindToInvoker, which
 * binds to a ready-made invoker class, and otherwise CompileBody builds an expression tree. That
 * tree runs the DelegateCalls steps in a fixed order: Begin, a Push per input, Call, a Result per
 * output, End. They share the Lua stack and find their slots relative to the top that Begin
 * returned.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Kelo.Lua.Native.LuaApi;

namespace Kelo.Lua.Interop;

/// <summary>
/// Turns a Lua function into a host delegate of any type. The delegate's body is compiled once per
/// delegate type: it pushes each argument by its static type (no boxing for numbers, booleans, value
/// types and objects), makes a protected call and reads the return value and any ref/out parameters
/// back from the results in order.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// The factories take the function as an argument, so the cache holds no Lua references. A
    /// Compile that throws stores nothing and is tried again next time.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunc, Delegate>> Factories = new();

    /// <summary>A delegate that owns <paramref name="function"/> (the caller hands it over).</summary>
    public static Delegate CreateOwning(Type delegateType, LuaFunc function)
        => Factories.GetOrAdd(delegateType, Compile)(function);

    /// <summary>A delegate with its own reference to the function; the caller keeps <paramref name="function"/>.</summary>
    public static Delegate Create(Type delegateType, LuaFunc function)
    {
        // Delegate and MulticastDelegate are abstract and have no signature to bind, so they are
        // refused. The test comes before Duplicate, so a refusal leaves no extra reference behind.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.IsAbstract)
            throw new ArgumentException($"{delegateType} is not a delegate type.", nameof(delegateType));
        return CreateOwning(delegateType, function.Duplicate());
    }

    private static Func<LuaFunc, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} has no Invoke.");
        return BindToInvoker(delegateType, invoke) ?? CompileBody(delegateType, invoke);
    }

    /// <summary>For up to three plain parameters: a delegate bound to a typed invoker (ordinary JIT-compiled code).</summary>
    private static Func<LuaFunc, Delegate>? BindToInvoker(Type delegateType, MethodInfo invoke)
    {
        var parameters = invoke.GetParameters();
        // By-ref, by-ref-like and pointer types cannot be type arguments of the invoker classes,
        // and there is none for more than three parameters. Null sends the caller to CompileBody.
        if (parameters.Length > 3 || parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer)) return null;
        if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike || invoke.ReturnType.IsPointer) return null;
        var types = parameters.Select(p => p.ParameterType).ToList();
        Type open;
        if (invoke.ReturnType == typeof(void))
            open = types.Count switch { 0 => typeof(ActionInvoker), 1 => typeof(ActionInvoker<>), 2 => typeof(ActionInvoker<,>), _ => typeof(ActionInvoker<,,>) };
        else
        {
            // The return type goes last, as in the FuncInvoker type parameters, and is counted
            // below: Func<int, string, bool> gives three types and picks FuncInvoker<,,>.
            types.Add(invoke.ReturnType);
            open = types.Count switch { 1 => typeof(FuncInvoker<>), 2 => typeof(FuncInvoker<,>), 3 => typeof(FuncInvoker<,,>), _ => typeof(FuncInvoker<,,,>) };
        }
        // The parameterless ActionInvoker is not generic, and MakeGenericType would throw on it.
        Type invoker = open.IsGenericTypeDefinition ? open.MakeGenericType(types.ToArray()) : open;
        var method = invoker.GetMethod("Invoke")!;
        var function = Expression.Parameter(typeof(LuaFunc), "function");
        // Reflection on the invoker runs once per delegate type; each use of the factory only
        // creates an invoker around the function and binds to it. Binding goes by signature, so
        // Predicate<int> works with FuncInvoker<int, bool>. The delegate's target is the invoker,
        // which keeps the function alive.
        var create = Expression.Call(typeof(Delegate), nameof(Delegate.CreateDelegate), null,
            Expression.Constant(delegateType, typeof(Type)),
            Expression.New(invoker.GetConstructor(new[] { typeof(LuaFunc) })!, function),
            Expression.Constant(method, typeof(MethodInfo)));
        return Expression.Lambda<Func<LuaFunc, Delegate>>(create, function).Compile();
    }

    private static Func<LuaFunc, Delegate> CompileBody(Type delegateType, MethodInfo invoke)
    {
        var function = Expression.Parameter(typeof(LuaFunc), "function");
        var parameters = invoke.GetParameters()
            .Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(typeof(DelegateCalls), nameof(DelegateCalls.Begin), null, function)),
        };
        int nargs = 0;
        var byRef = new List<ParameterExpression>();
        foreach (var (p, info) in parameters.Zip(invoke.GetParameters()))
        {
            Type type = p.Type;
            // A ref parameter is both pushed and read back. An out parameter has no input value,
            // so it is only read back.
            if (p.IsByRef) byRef.Add(p);
            if (info.IsOut) continue;
            body.Add(Expression.Call(typeof(DelegateCalls), nameof(DelegateCalls.Push), new[] { type }, function, p));
            nargs++;
        }
        bool returns = invoke.ReturnType != typeof(void);
        // For bool D(int a, ref int b, out string c), nargs is 2 (a and b) and nresults is 3: slot
        // 0 is the return value, slot 1 is b and slot 2 is c. Without a return value the by-ref
        // results start at slot 0.
        int nresults = (returns ? 1 : 0) + byRef.Count;
        body.Add(Expression.Call(typeof(DelegateCalls), nameof(DelegateCalls.Call), null, function, top,
            Expression.Constant(nargs), Expression.Constant(nresults)));
        int slot = returns ? 1 : 0;
        foreach (var p in byRef)
        {
            Type type = p.Type;
            // The slot++ runs while the tree is built, so each slot is a constant in the compiled
            // delegate.
            body.Add(Expression.Assign(p, Expression.Call(typeof(DelegateCalls), nameof(DelegateCalls.Result), new[] { type },
                function, top, Expression.Constant(slot++))));
        }
        ParameterExpression? result = null;
        if (returns)
        {
            // Held in a local because End drops the Lua results before the delegate returns.
            result = Expression.Variable(invoke.ReturnType, "result");
            body.Add(Expression.Assign(result, Expression.Call(typeof(DelegateCalls), nameof(DelegateCalls.Result), new[] { invoke.ReturnType },
                function, top, Expression.Constant(0))));
        }
        body.Add(Expression.Call(typeof(DelegateCalls), nameof(DelegateCalls.End), null, function, top));
        if (result != null) body.Add(result);
        else body.Add(Expression.Empty());

        // If a push, the call or a conversion fails, End drops what is left on the stack, then the
        // same exception goes on. Both arms need the delegate's return type, hence the typed
        // Rethrow. The locals are declared outside the try so that the handler can read top.
        var guarded = Expression.TryCatch(
            Expression.Block(invoke.ReturnType, body),
            Expression.Catch(typeof(Exception), Expression.Block(
                Expression.Call(typeof(DelegateCalls), nameof(DelegateCalls.End), null, function, top),
                Expression.Rethrow(invoke.ReturnType))));
        var locals = result == null ? new[] { top } : new[] { top, result };
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, locals, guarded), parameters);
        // The inner lambda closes over the function, so one compiled factory yields a separate
        // delegate for each function.
        var outer = Expression.Lambda<Func<LuaFunc, Delegate>>(Expression.Convert(inner, typeof(Delegate)), function);
        return outer.Compile();
    }
}

/// <summary>The steps of a call from a compiled delegate into Lua.</summary>
internal static class DelegateCalls
{
    /// <summary>Stack after: [top] handler, function. Returns top.</summary>
    public static int Begin(LuaFunc function)
    {
        var env = function.Env;
        // Checked before anything touches the Lua stack.
        env.ThrowIfWrongThread();
        nint L = env.Handle;
        int top = lua_gettop(L);
        // The handler must go below the function: with top at 5 it sits at 6, the function at 7
        // and the arguments from 8 on.
        env.PushMessageHandler();
        function.Push(L);
        return top;
    }

    public static void Push<T>(LuaFunc function, T value) => function.Env.Push(function.Env.Handle, value);

    public static void Call(LuaFunc function, int top, int nargs, int nresults) => function.Env.CallOrThrow(top, nargs, nresults);

    /// <summary>
    /// A protected call replaces the function and its arguments with the results and leaves the
    /// handler at top + 1, so slot 0 is at top + 2. With top at 5, slot 1 is index 8.
    /// </summary>
    public static T Result<T>(LuaFunc function, int top, int slot) => function.Env.To<T>(function.Env.Handle, top + 2 + slot);

    public static void End(LuaFunc function, int top)
    {
        // Drops the handler and any results in one step; repeating it with the same top changes
        // nothing. The state of a disposed environment is left alone.
        if (!function.Env.IsDisposed) lua_settop(function.Env.Handle, top);
    }
}
