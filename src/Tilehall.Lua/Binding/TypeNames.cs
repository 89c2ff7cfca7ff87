/*
 * Spells a type's name recursively, through its generic arguments and its declaring types.
 */
namespace Tilehall.Lua;

internal static class TypeNames
{
    /// <summary>C# spelling for messages: <c>LuaComponent.LuaCallbackDelegate</c>, <c>Func&lt;Double, Double&gt;</c>.</summary>
    public static string Of(Type t)
    {
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick] + "<" + string.Join(", ", t.GetGenericArguments().Select(Of)) + ">";
        // Generic parameters report a declaring type too; the test keeps T plain.
        return t.IsNested && t.DeclaringType is { } outer && !t.IsGenericParameter ? Of(outer) + "." + name : name;
    }
}
