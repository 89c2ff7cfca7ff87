using System.Globalization;
using System.Text;

namespace Tilehall.Lua;

/// <summary>Spelling of names, keys and literals in the generated Lua: C# names that are not Lua names (keywords such as
/// <c>and</c>, generic names with a backtick) are written as string keys instead.</summary>
internal static class LuaSyntax
{
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    public static bool IsName(string s)
    {
        if (s.Length == 0 || char.IsAsciiDigit(s[0]) || Keywords.Contains(s)) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>Whether every dot-separated segment is a Lua name, so <c>function A.B:M()</c> can be written.</summary>
    public static bool IsDottedName(string path) => path.Split('.').All(IsName);

    /// <summary>An expression for the table at a dotted Lua path: <c>Tarn.Log</c>, or <c>_G["List`1"]</c>.</summary>
    public static string PathExpression(string path)
    {
        var segments = path.Split('.');
        var sb = new StringBuilder(IsName(segments[0]) ? segments[0] : "_G[" + Quote(segments[0]) + "]");
        foreach (string segment in segments.Skip(1)) sb.Append(Index(segment));
        return sb.ToString();
    }

    /// <summary><c>.name</c>, or <c>["not a name"]</c>.</summary>
    public static string Index(string key) => IsName(key) ? "." + key : "[" + Quote(key) + "]";

    /// <summary>A key in a table constructor or a <c>---@field</c>: <c>name</c>, or <c>["and"]</c>.</summary>
    public static string Key(string key) => IsName(key) ? key : "[" + Quote(key) + "]";

    /// <summary>A class name the language server reads as one name: characters it does not take become '_'.</summary>
    public static string ClassName(string luaName)
    {
        var sb = new StringBuilder(luaName.Length);
        foreach (char c in luaName) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' ? c : '_');
        return sb.ToString();
    }

    /// <summary>A parameter name usable in a function header: keywords, <c>self</c> of a method and empty names change.</summary>
    public static string Parameter(string? name, int position, bool isMethod)
    {
        if (string.IsNullOrEmpty(name)) return "arg" + position;
        if (isMethod && name == "self") return "self_";
        return IsName(name) ? name : (IsName(name + "_") ? name + "_" : "arg" + position);
    }

    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Other text stays as it is: the file is UTF-8.
                    if (c < ' ' || c == 127) sb.Append('\\').Append(((int)c).ToString("000", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A Lua literal for a constant the binding pushes as a plain value; null for what it pushes as a host object.</summary>
    public static string? Literal(object value) => value switch
    {
        string s => Quote(s),
        bool b => b ? "true" : "false",
        sbyte or byte or short or ushort or int or uint or long => Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        ulong ul => unchecked((long)ul).ToString(CultureInfo.InvariantCulture),
        float f => Number(f),
        double d => Number(d),
        _ => null,
    };

    private static string Number(double d)
    {
        if (double.IsNaN(d)) return "(0/0)";
        if (double.IsPositiveInfinity(d)) return "math.huge";
        if (double.IsNegativeInfinity(d)) return "-math.huge";
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }
}
