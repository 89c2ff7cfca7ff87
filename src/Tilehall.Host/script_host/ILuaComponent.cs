using Tilehall.Engine.Scene;
using Tilehall.Lua;

/// <summary>A component bound to a Lua table (its script instance).</summary>
public interface ILuaComponent
{
    string scriptName { get; }
    LuaTable? luaScriptObj { get; set; }
    /// <summary>The engine object that stands for the component; destroying it removes the component.</summary>
    EngineObject? csCompObj { get; set; }
    bool IsKindOf(LuaTable self, string className);
}
