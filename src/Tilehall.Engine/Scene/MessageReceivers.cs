using System.Linq.Expressions;
using System.Reflection;

namespace Tilehall.Engine.Scene;

/// <summary>
/// The methods that messages by name reach (native-to-scene messages, animation events): per component class and
/// method name, the instance method of that name taking nothing or one string, of any visibility, declared on the
/// class or a base class below <see cref="Component"/>. Found once per pair and compiled into a delegate, so that
/// sending a message later costs two dictionary lookups and a call, with no allocation. Main thread only.
/// </summary>
internal static class MessageReceivers
{
    private static readonly Dictionary<Type, Dictionary<string, Action<Component, string?>?>> s_byType = new();

    /// <summary>The receiver of <paramref name="methodName"/> on <paramref name="type"/>, or null when it has none.</summary>
    public static Action<Component, string?>? Find(Type type, string methodName)
    {
        if (!s_byType.TryGetValue(type, out var byName))
            s_byType[type] = byName = new Dictionary<string, Action<Component, string?>?>(StringComparer.Ordinal);
        if (!byName.TryGetValue(methodName, out var receiver))
            byName[methodName] = receiver = Compile(type, methodName);
        return receiver;
    }

    private static Action<Component, string?>? Compile(Type type, string methodName)
    {
        // The most derived declaration wins; a string overload beats a parameterless one on the same class.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            MethodInfo? withString = null, withoutArgs = null;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) withoutArgs = m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) withString = m;
            }
            if ((withString ?? withoutArgs) is { } method) return Bind(type, method);
        }
        return null;
    }

    private static Action<Component, string?> Bind(Type type, MethodInfo method)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var value = Expression.Parameter(typeof(string), "value");
        var target = Expression.Convert(component, type);
        var call = method.GetParameters().Length == 0 ? Expression.Call(target, method) : Expression.Call(target, method, value);
        return Expression.Lambda<Action<Component, string?>>(call, component, value).Compile();
    }
}
