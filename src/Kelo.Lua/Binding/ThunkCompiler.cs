/*
 * Builds delegates that move arguments from the Lua stack into a host call and push the results
 * back. CompileCall, CompileGetter, CompileSetter and CompileDefault each assemble one expression
 * block from shared pieces: ReadSelf fetches the instance, Read and Push pick an Args helper by
 * the kind from Converters.Classify, and StoreSelf writes a changed struct back. Type decisions,
 * including whether a struct is registered, are made while the tree is built, so the finished
 * delegate holds only the chosen path. The last expression of a block is its result count.
 */
using System.Linq.Expressions;
using System.Reflection;
using Kelo.Lua.Interop;

namespace Kelo.Lua.Binding;

/// <summary>
/// Compiles one host member into a <see cref="LuaThunk"/> with expression trees: argument reads, the
/// direct call and the result pushes, typed for the member, so a call does no reflection and boxes
/// nothing that is not an object already.
/// </summary>
/// <remarks>
/// Arguments start at stack index <c>first</c> (1 for static members; 2 when the instance or the type
/// table is at 1). Out parameters take no Lua argument; ref and out parameters come back as extra
/// results after the return value. Omitted optional parameters take their default values.
/// </remarks>
internal static class ThunkCompiler
{
    /// <summary>
    /// The helpers and the lambdas must share these two nodes: an expression tree matches
    /// parameters by reference, so a second one also named L would be unbound when compiled.
    /// </summary>
    private static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "L");
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");

    /// <summary>
    /// The block runs in this order: self, stack top, by-ref arguments, the call with its remaining
    /// arguments read in place, struct write-back, pushes, count. For a static int F(int a, ref int
    /// b, out int c) with first 1, a is read at 1 and b at 2, and the thunk returns 3 results: the
    /// return value, b and c.
    /// </summary>
    public static LuaThunk CompileCall(MethodBase member, bool hasSelf, int first)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Type declaring = member.DeclaringType!;

        ParameterExpression? self = null;
        if (hasSelf)
        {
            self = Expression.Variable(declaring, "self");
            locals.Add(self);
            body.Add(Expression.Assign(self, ReadSelf(declaring)));
        }

        var parameters = member.GetParameters();
        bool needsTop = parameters.Any(p => p.HasDefaultValue || p.IsOptional || IsParams(p));
        ParameterExpression? top = null;
        if (needsTop)
        {
            top = Expression.Variable(typeof(int), "top");
            locals.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(typeof(Args), nameof(Args.Top), null, L)));
        }

        var callArgs = new List<Expression>();
        var byRef = new List<ParameterExpression>();
        int luaIndex = first;
        foreach (var p in parameters)
        {
            Type type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // An out parameter leaves the Lua index where it is, so the next input reads the slot
            // right after the previous input. Its local starts at the type's default.
            if (p.IsOut)
            {
                var v = Expression.Variable(type, p.Name);
                locals.Add(v);
                byRef.Add(v);
                callArgs.Add(v);
                continue;
            }
            Expression index = Expression.Constant(luaIndex);
            Expression read;
            if (IsParams(p))
                read = Expression.Call(typeof(Args), nameof(Args.Params), new[] { type.GetElementType()! }, Env, L, index);
            else
            {
                read = Read(type, index);
                // The test is on position, not on nil: for F(int a, int b = 7) with first 1, one
                // argument gives top 1, so b at index 2 takes 7, while an explicit nil there makes
                // top 2 and goes through the read.
                if (p.HasDefaultValue || p.IsOptional)
                    read = Expression.Condition(Expression.GreaterThanOrEqual(top!, index), read, DefaultOf(p, type));
            }
            if (p.ParameterType.IsByRef)
            {
                // A ref argument needs a variable the callee can write to, and the same variable
                // is pushed after the call. Passing the read expression itself would lose the new
                // value.
                var v = Expression.Variable(type, p.Name);
                locals.Add(v);
                byRef.Add(v);
                body.Add(Expression.Assign(v, read));
                callArgs.Add(v);
            }
            else callArgs.Add(read);
            luaIndex++;
        }

        Expression call = member switch
        {
            ConstructorInfo ctor => Expression.New(ctor, callArgs),
            MethodInfo method when method.IsStatic => Expression.Call(method, callArgs),
            MethodInfo method => Expression.Call(self!, method, callArgs),
            _ => throw new NotSupportedException(member.ToString()),
        };
        Type resultType = member is ConstructorInfo ? declaring : ((MethodInfo)member).ReturnType;

        int results = 0;
        if (resultType == typeof(void)) body.Add(call);
        else
        {
            var result = Expression.Variable(resultType, "result");
            locals.Add(result);
            body.Add(Expression.Assign(result, call));
            // The call worked on a copy, so for a registered struct the changes a method made are
            // copied back to the instance at index 1. Doing it before the push keeps them even if
            // the push throws.
            if (self != null && declaring.IsValueType) body.Add(StoreSelf(declaring, self));
            body.Add(Push(resultType, result));
            results++;
        }
        if (resultType == typeof(void) && self != null && declaring.IsValueType) body.Add(StoreSelf(declaring, self));
        foreach (var v in byRef)
        {
            body.Add(Push(v.Type, v));
            results++;
        }
        // A block yields its last expression, so this count is what the thunk returns; it is fixed
        // when compiling and must match the number of pushes.
        body.Add(Expression.Constant(results));
        return Expression.Lambda<LuaThunk>(Expression.Block(typeof(int), locals, body), member.Name, new[] { L, Env }).Compile();
    }

    /// <summary>A getter: pushes the member's value (instance at 1 when not static). Returns 1 result.</summary>
    public static LuaThunk CompileGetter(MemberInfo member)
    {
        bool isStatic = IsStatic(member);
        Type declaring = member.DeclaringType!;
        var locals = new List<ParameterExpression>();
        Expression? instance = null;
        if (!isStatic)
        {
            var self = Expression.Variable(declaring, "self");
            locals.Add(self);
            instance = self;
        }
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(instance, f),
            PropertyInfo p => Expression.Property(instance, p),
            _ => throw new NotSupportedException(member.ToString()),
        };
        var body = new List<Expression>();
        if (instance != null) body.Add(Expression.Assign((ParameterExpression)instance, ReadSelf(declaring)));
        // The access is handed over as an expression, not a value; Push places it once in
        // whichever branch it takes, so a property getter runs once per read.
        body.Add(Push(value.Type, value));
        body.Add(Expression.Constant(1));
        return Expression.Lambda<LuaThunk>(Expression.Block(typeof(int), locals, body), "get_" + member.Name, new[] { L, Env }).Compile();
    }

    /// <summary>A setter: the new value is at index 3 (the <c>__newindex</c> shape: object or type table, key, value).</summary>
    public static LuaThunk CompileSetter(MemberInfo member)
    {
        bool isStatic = IsStatic(member);
        Type declaring = member.DeclaringType!;
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        ParameterExpression? self = null;
        if (!isStatic)
        {
            self = Expression.Variable(declaring, "self");
            locals.Add(self);
            body.Add(Expression.Assign(self, ReadSelf(declaring)));
        }
        Type type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        Expression target = member is FieldInfo fi ? Expression.Field(self, fi) : Expression.Property(self, (PropertyInfo)member);
        body.Add(Expression.Assign(target, Read(type, Expression.Constant(3))));
        // For a registered struct, p.X = 5 changes X in the local copy; without this write-back
        // the userdata at index 1 would keep its old value.
        if (self != null && declaring.IsValueType) body.Add(StoreSelf(declaring, self));
        body.Add(Expression.Constant(0));
        return Expression.Lambda<LuaThunk>(Expression.Block(typeof(int), locals, body), "set_" + member.Name, new[] { L, Env }).Compile();
    }

    /// <summary>The parameterless construction of a struct (its default value).</summary>
    public static LuaThunk CompileDefault(Type valueType)
    {
        // Reflection lists no constructor for a struct that declares none, so CompileCall would
        // have nothing to compile; the zeroed value is pushed instead. Expression.Default does not
        // run a declared parameterless constructor.
        return Expression.Lambda<LuaThunk>(
            Expression.Block(Push(valueType, Expression.Default(valueType)), Expression.Constant(1)),
            "new", new[] { L, Env }).Compile();
    }

    private static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    /// <summary>
    /// Overload uses the same test for its counts, so both agree on which arguments are variable.
    /// The array test matters because CompileCall takes the element type.
    /// </summary>
    internal static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        // Null here stands for a null default, for default(S) of a struct and for an optional
        // parameter without a stored value; Expression.Default covers them all, giving null or
        // zero.
        if (value == null || value == DBNull.Value || value == Missing.Value) return Expression.Default(type);
        if (type.IsEnum && value.GetType() != type) value = Enum.ToObject(type, value);
        var underlying = Nullable.GetUnderlyingType(type);
        // The constant is made in the non-nullable type and then lifted: 5 for an int? becomes int
        // 5, then int?. A nullable enum goes by way of its integral type.
        if (underlying != null) return Expression.Convert(Expression.Constant(System.Convert.ChangeType(value, underlying.IsEnum ? Enum.GetUnderlyingType(underlying) : underlying)), type);
        if (value.GetType() != type && !type.IsInstanceOfType(value)) value = System.Convert.ChangeType(value, type);
        return Expression.Constant(value, type);
    }

    private static Expression ReadSelf(Type declaring)
    {
        if (declaring.IsValueType && ValueTypes.IsRegistered(declaring))
            return Expression.Call(typeof(Args), nameof(Args.Value), new[] { declaring }, Env, L, Expression.Constant(1));
        if (declaring.IsValueType)
            return Expression.Convert(Expression.Call(typeof(Args), nameof(Args.Self), new[] { typeof(object) }, Env, L), declaring);
        // Cast here rather than in a generic helper: the compiled body knows the type, so the check is one castclass.
        var self = Expression.Variable(declaring, "instance");
        // TypeAs gives null for a wrong type as well as for a missing object, so one null test
        // covers both, and the error call receives the expected type.
        return Expression.Block(declaring, new[] { self },
            Expression.Assign(self, Expression.TypeAs(Expression.Call(typeof(Args), nameof(Args.SelfObject), null, Env, L), declaring)),
            Expression.IfThen(Expression.Equal(self, Expression.Constant(null, declaring)),
                Expression.Call(typeof(Args), nameof(Args.ThrowBadSelf), null, L, Expression.Constant(declaring, typeof(Type)))),
            self);
    }

    private static Expression StoreSelf(Type declaring, ParameterExpression self)
    {
        if (!ValueTypes.IsRegistered(declaring)) return Expression.Empty();
        return Expression.Call(typeof(Args), nameof(Args.StoreValue), new[] { declaring }, L, Expression.Constant(1), self);
    }

    /// <summary>
    /// The returned expression must have exactly the requested type, since assignments and call
    /// arguments are type-checked while the tree is built; hence the conversions around helpers
    /// that return a wider type.
    /// </summary>
    public static Expression Read(Type type, Expression index)
    {
        switch (Converters.Classify(type))
        {
            case ValueKind.Double:
                var number = Expression.Call(typeof(Args), nameof(Args.Number), null, L, index);
                return type == typeof(double) ? number : Expression.Convert(number, type);
            case ValueKind.Integer:
                if (type == typeof(int)) return Expression.Call(typeof(Args), nameof(Args.Int32), null, L, index);
                if (type == typeof(char)) return Expression.Call(typeof(Args), nameof(Args.Char), null, L, index);
                var integer = Expression.Call(typeof(Args), nameof(Args.Integer), null, L, index);
                // Narrower types are range-checked: 300 for a byte throws OverflowException. A
                // ulong keeps the 64 bits instead, so -1 reads as 18446744073709551615, and Push
                // reverses this.
                return type == typeof(long) ? integer : type == typeof(ulong) ? Expression.Convert(integer, type) : Expression.ConvertChecked(integer, type);
            case ValueKind.Boolean: return Expression.Call(typeof(Args), nameof(Args.Boolean), null, L, index);
            case ValueKind.String: return Expression.Call(typeof(Args), nameof(Args.String), null, L, index);
            case ValueKind.Bytes: return Expression.Call(typeof(Args), nameof(Args.Bytes), null, L, index);
            case ValueKind.Enum:
                // Goes through the underlying type without a range or name check, so a number that
                // no enum member has is accepted.
                return Expression.Convert(Expression.Convert(Expression.Call(typeof(Args), nameof(Args.Integer), null, L, index), Enum.GetUnderlyingType(type)), type);
            case ValueKind.Table: return Expression.Call(typeof(Args), nameof(Args.Table), null, Env, L, index);
            case ValueKind.Function: return Expression.Call(typeof(Args), nameof(Args.Function), null, Env, L, index);
            case ValueKind.Delegate: return Expression.Call(typeof(Args), nameof(Args.Delegate), new[] { type }, Env, L, index);
            case ValueKind.Value: return Expression.Call(typeof(Args), nameof(Args.Value), new[] { type }, Env, L, index);
            case ValueKind.Object:
                var arg = Expression.Variable(type, "arg");
                // A null after TypeAs means nil or a wrong type; CheckNilArgument runs only then,
                // and if it returns, null is passed on.
                return Expression.Block(type, new[] { arg },
                    Expression.Assign(arg, Expression.TypeAs(Expression.Call(typeof(Args), nameof(Args.ObjectAt), null, Env, L, index), type)),
                    Expression.IfThen(Expression.Equal(arg, Expression.Constant(null, type)),
                        Expression.Call(typeof(Args), nameof(Args.CheckNilArgument), null, L, index, Expression.Constant(type, typeof(Type)))),
                    arg);
            case ValueKind.Any: return Expression.Call(typeof(Args), nameof(Args.Any), null, Env, L, index);
            default:
                return Expression.Convert(Expression.Call(typeof(Args), nameof(Args.Convert), null, Env, L, index, Expression.Constant(type, typeof(Type))), type);
        }
    }

    public static Expression Push(Type type, Expression value)
    {
        switch (Converters.Classify(type))
        {
            case ValueKind.Double:
                return Expression.Call(typeof(Args), nameof(Args.PushNumber), null, L, type == typeof(double) ? value : Expression.Convert(value, typeof(double)));
            case ValueKind.Integer:
                // The conversion is unchecked: a char 'A' is pushed as 65, and a ulong above
                // long.MaxValue as a negative number with the same bits.
                return Expression.Call(typeof(Args), nameof(Args.PushInteger), null, L, type == typeof(long) ? value : Expression.Convert(value, typeof(long)));
            case ValueKind.Boolean: return Expression.Call(typeof(Args), nameof(Args.PushBoolean), null, L, value);
            case ValueKind.String: return Expression.Call(typeof(Args), nameof(Args.PushString), null, L, value);
            case ValueKind.Bytes: return Expression.Call(typeof(Args), nameof(Args.PushBytes), null, L, value);
            case ValueKind.Enum:
                return Expression.Call(typeof(Args), nameof(Args.PushInteger), null, L,
                    Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
            case ValueKind.Value: return Expression.Call(typeof(Args), nameof(Args.PushValue), new[] { type }, Env, L, value);
            case ValueKind.Object: return Expression.Call(typeof(Args), nameof(Args.PushObject), null, Env, L, value);
            // Tables, functions, delegates, interfaces and unregistered structs have no typed push
            // here, so they travel as object; a struct is boxed on the way.
            default: return Expression.Call(typeof(Args), nameof(Args.PushAny), null, Env, L, Expression.Convert(value, typeof(object)));
        }
    }
}
