/*
 * Turns constructors, methods, properties and fields into delegates that read arguments from the
 * Lua stack and return how many results they pushed. The builders take the receiver from Self and
 * each other value from Convert, then hand the finished body to Finish, which adds the result push
 * and makes the delegate. A type with no converter throws while the tree is being built, before a
 * script can call the member.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Tilehall.Lua.Native.LuaNative;

namespace Tilehall.Lua;

/// <summary>
/// Builds the <see cref="LuaInvoker"/> of a member as an expression tree (once per surface and form): the arguments are
/// read by parameter type and the result pushed by return type with direct calls. Compiled, a call from Lua allocates
/// nothing unless the member itself does; interpreted, the same tree runs at once without being compiled
/// (see <see cref="TieredInvoker"/>).
/// </summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// Expression trees bind parameters by object identity, not by name, so the bodies and the
    /// lambda in Finish must share these two nodes.
    /// </summary>
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(LuaState), "L");
    private static readonly MethodInfo TypeAt = typeof(LuaState).GetMethod(nameof(LuaState.Type))!;
    /// <summary>
    /// These flags find only a non-public property; if Objects became public, the lookup would give
    /// null.
    /// </summary>
    private static readonly PropertyInfo ObjectsProperty = typeof(LuaEnv).GetProperty(nameof(LuaEnv.Objects), BindingFlags.NonPublic | BindingFlags.Instance)!;

    public static LuaInvoker CompileGroup(MethodGroup group, bool interpret)
    {
        // A lone candidate without a default struct needs no choice at call time. Otherwise the
        // set gets one invoker per candidate, in the order of Candidates.
        if (group.Candidates.Count == 1 && group.DefaultStruct is null) return Compile(group.Candidates[0], group.LuaName, interpret);
        return new OverloadSet(group, group.Candidates.Select(c => Compile(c, group.LuaName, interpret)).ToArray()).Invoke;
    }

    public static MemberSite SiteFor(Candidate c, string luaName) =>
        new(luaName, c.Style is CallStyle.Instance or CallStyle.Extension ? 1 : 0);

    private static LuaInvoker Compile(Candidate c, string luaName, bool interpret)
    {
        var site = SiteFor(c, luaName);
        // Stack index of the first parameter. An instance receiver sits at 1, so parameters 0 and
        // 1 are read from 2 and 3; an extension method's receiver is its own parameter 0, read
        // from 1.
        int first = c.Style == CallStyle.Instance ? 2 : 1;
        var args = new Expression[c.Parameters.Length];
        for (int i = 0; i < args.Length; i++) args[i] = Argument(c.Parameters[i], first + i, site);

        Expression call = c.Method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(Self(m.DeclaringType!, site), m, args),
            _ => throw new NotSupportedException(c.Method.ToString()),
        };
        return Finish(call, interpret);
    }

    public static LuaInvoker CompileGetter(PropertySlot slot, bool interpret)
    {
        var site = new MemberSite(slot.Member.Name, slot.IsStatic ? 0 : 1);
        var owner = slot.IsStatic ? null : Self(slot.Member.DeclaringType!, site);
        return Finish(Expression.MakeMemberAccess(owner, slot.Member), interpret);
    }

    public static LuaInvoker CompileSetter(PropertySlot slot, bool interpret)
    {
        var site = new MemberSite(slot.Member.Name, slot.IsStatic ? 0 : 1);
        Type valueType = slot.Member is PropertyInfo p ? p.PropertyType : ((FieldInfo)slot.Member).FieldType;
        var value = Convert(valueType, Expression.Constant(slot.IsStatic ? 1 : 2), site);
        Type declaring = slot.Member.DeclaringType!;
        if (slot.IsStatic || !declaring.IsValueType)
        {
            var owner = slot.IsStatic ? null : Self(declaring, site);
            // An assignment has the type of its target, so Finish pushes the assigned value and
            // returns 1.
            return Finish(Expression.Assign(Expression.MakeMemberAccess(owner, slot.Member), value), interpret);
        }
        // Structs are boxed in their userdata: change a copy, then put the copy back in the handle's slot.
        var copy = Expression.Variable(declaring, "copy");
        var body = Expression.Block(new[] { copy },
            Expression.Assign(copy, Self(declaring, site)),
            Expression.Assign(Expression.MakeMemberAccess(copy, slot.Member), value),
            Expression.Call(Expression.Property(Env, ObjectsProperty), nameof(ObjectTable.ReplaceSelf), null, L, Expression.Convert(copy, typeof(object))));
        return Finish(body, interpret);
    }

    private static LuaInvoker Finish(Expression body, bool interpret)
    {
        // A block's value is its last expression, so the constant becomes the delegate's result
        // count: 0 for a void body, 1 otherwise.
        Expression full = body.Type == typeof(void)
            ? Expression.Block(body, Expression.Constant(0))
            : Expression.Block(LuaPush.Expression(Env, L, body), Expression.Constant(1));
        return Expression.Lambda<LuaInvoker>(full, Env, L).Compile(preferInterpretation: interpret);
    }

    private static Expression Self(Type declaring, MemberSite site)
    {
        string name = declaring.IsValueType ? nameof(ObjectTable.SelfStruct) : nameof(ObjectTable.Self);
        // The method is looked up by name and argument types when the tree is built, so a changed
        // signature fails then and not at compile time.
        return Expression.Call(Expression.Property(Env, ObjectsProperty), name, new[] { declaring }, L, Expression.Constant(site));
    }

    private static Expression Argument(ParameterInfo p, int idx, MemberSite site)
    {
        Type t = p.ParameterType;
        // Tested before Convert, so a params array needs no converter for its array type.
        if (p.IsDefined(typeof(ParamArrayAttribute), false) && t.IsArray)
            return Expression.Call(typeof(LuaArgs), nameof(LuaArgs.ToParams), new[] { t.GetElementType()! }, Env, L, Expression.Constant(idx), Expression.Constant(site));
        var read = Convert(t, Expression.Constant(idx), site);
        if (!p.IsOptional) return read;
        // LUA_TNONE is -1 and LUA_TNIL is 0, so an omitted argument and an explicit nil both take
        // the default; the condition evaluates only the chosen branch.
        var missing = Expression.LessThanOrEqual(Expression.Call(L, TypeAt, Expression.Constant(idx)), Expression.Constant(LUA_TNIL));
        return Expression.Condition(missing, DefaultOf(p), read);
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        Type t = p.ParameterType;
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        // Without a usable constant the type's own default applies: null for references and
        // nullables, zeroed for other structs.
        if (value is null || value is DBNull || value is Missing) return Expression.Default(t);
        // Expression.Constant demands a value that fits its declared type, so nullables are
        // unwrapped first. For a DayOfWeek? parameter, a raw 5 becomes DayOfWeek.Friday and the
        // last line wraps it as nullable.
        Type target = Nullable.GetUnderlyingType(t) ?? t;
        if (target.IsEnum) value = Enum.ToObject(target, value);
        else if (value.GetType() != target && value is IConvertible) value = System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Convert(Expression.Constant(value, target), t);
    }

    /// <summary>
    /// This name hides System.Convert inside the class, hence the qualified call in DefaultOf.
    /// </summary>
    private static Expression Convert(Type t, Expression idx, MemberSite site) =>
        Expression.Call(LuaArgs.ConverterFor(t) ?? throw new NotSupportedException($"no Lua value converts to {t}"),
            Env, L, idx, Expression.Constant(site));
}
