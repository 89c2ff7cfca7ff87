/*
 * Declares delegate types with differing parameters and return types, some nested in static
 * classes and some global, plus ZipEntryStub, a small class that one of them takes as its
 * argument. The delegates are signatures only; ZipEntryStub is also exposed to scripts by
 * TestSurface.
 */
using Tilehall.Engine.Scene;
using Tilehall.Lua;

// Host-declared callable shapes, as the host's classes nest them.
public static class Bridge
{
    public delegate LuaTable NewLuaComponentDelegate(string luaScriptName, EngineObject compObj);
    public delegate string GetComponentNameDelegate(string className);
    public delegate bool Bool_LuaTableStringDelegate(LuaTable self, string className);
}

public static class Component
{
    public delegate void LuaCallbackDelegate(LuaTable self);
    public delegate void LuaCallbackBoolDelegate(LuaTable self, bool pause);
}

public delegate void NetPushDelegate(int route, uint id, string name, string body);

public sealed class ZipEntryStub(string name)
{
    public string Name { get; } = name;
}

public delegate bool BOOL_ZipEntryDelegate(ZipEntryStub e);
