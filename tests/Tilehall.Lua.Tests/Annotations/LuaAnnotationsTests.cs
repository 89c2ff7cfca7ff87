/*
 * Checks the annotation text that LuaAnnotations.Generate writes for the classes in
 * AnnotatedSurface. The text is generated once and shared: one theory looks for blocks of lines
 * that must be there, another for strings that must not. Two further tests generate it again from
 * the reversed steps and run it as Lua code. The expected lines are literal, so a change in the
 * generator's wording, member order or spacing shows up as a failed row named after its shape.
 */
using Tilehall.Lua;

public sealed class LuaAnnotationsTests
{
    /// <summary>
    /// Made when the class is first used, so an exception in Generate or in an exposing step fails
    /// every test here and not just one.
    /// </summary>
    private static readonly string s_text = LuaAnnotations.Generate(AnnotatedSurface.Create(AnnotatedSurface.Steps));

    /// <summary>A member shape of the test classes → the lines written for it, in this order and side by side.</summary>
    public static TheoryData<string, string[]> Shapes => new()
    {
        { "namespace tables", ["Engine = {}", "Shapes = {}"] },
        { "class with constructors", ["---@overload fun(): Shapes.Box", "---@overload fun(size: integer, label?: string): Shapes.Box", "Shapes.Box = {}"] },
        { "constants as values", ["Shapes.Box.Half = 0.5", "Shapes.Box.Limit = 3", "Shapes.Box.Quote = \"say \\\"hi\\\"\""] },
        { "char constant, pushed as a host object", ["---@field Mark userdata read-only"] },
        { "static field", ["---@field Motto string"] },
        { "delegate field", ["---@field Handler? fun(obj: Shapes.Box)"] },
        { "read-only, nullable, read-write, write-only", ["---@field Label string read-only", "---@field Note? string", "---@field Size integer", "---@field WriteOnly integer write-only"] },
        { "static method", ["---@return Shapes.Box", "function Shapes.Box.Make() end"] },
        { "arrays in and out as sequences", ["---@param boxes Shapes.Box[]", "---@return Shapes.Box[]", "function Shapes.Box:All(boxes) end"] },
        { "byte[] is a string", ["---@param b string", "---@return string", "function Shapes.Box:Bytes(b) end"] },
        { "params", ["---@param ... integer", "---@return integer", "function Shapes.Box:Count(...) end"] },
        { "object", ["---@param o? any", "---@return any", "function Shapes.Box:Echo(o) end"] },
        { "System.Type is a class table", ["---@param t table", "---@return table", "function Shapes.Box:Kind(t) end"] },
        { "nullable value types", ["---@param n? integer", "---@return integer?", "function Shapes.Box:Maybe(n) end"] },
        { "optional parameter", ["---@param upper? boolean", "---@return string", "function Shapes.Box:Name(upper) end"] },
        { "callable from a Lua function", ["---@param handler fun(arg1: integer, arg2: string): boolean", "function Shapes.Box:On(handler) end"] },
        { "overloads", ["---@overload fun(self: Shapes.Box, s: string): string", "---@param n integer", "---@return string", "function Shapes.Box:Pick(n) end"] },
        { "routine out", ["---@return thread|userdata", "function Shapes.Box:Routine() end"] },
        { "routine in", ["---@param routine thread|function", "function Shapes.Box:Run(routine) end"] },
        { "unexposed host object", ["---@return userdata", "function Shapes.Box:Secret() end", "---@param k integer"] },
        { "enum as integer", ["---@param k integer", "---@return integer", "function Shapes.Box:Sort(k) end"] },
        { "LuaTable", ["---@param t table", "---@return table?", "function Shapes.Box:Table(t) end"] },
        { "extension method on the type it extends", ["---@param s string", "---@return string", "function Shapes.Box:Tag(s) end"] },
        { "Lua keywords as names", ["---@param end_ integer", "---@param self_ integer", "---@return string", "Shapes.Box[\"end\"] = function(self, end_, self_) end"] },
        { "enum table", ["---@enum Shapes.Kind", "Shapes.Kind = {", "    None = 0,", "    [\"and\"] = 1,", "    Big = 10,", "}"] },
        { "base class and interface", ["---@class Shapes.Square : Shapes.Box, Shapes.IShape", "---@field Area number read-only", "---@overload fun(): Shapes.Square", "Shapes.Square = {}"] },
        { "new overload joins the inherited ones", ["---@overload fun(self: Shapes.Square, s: string): string", "---@param n integer", "---@return string", "function Shapes.Square:Pick(n) end"] },
        { "interface", ["---@class Shapes.IShape", "---@field Area number read-only", "Shapes.IShape = {}", "---@return string", "function Shapes.IShape:Describe() end"] },
        { "struct: default value and constructor", ["---@field X number", "---@field Y number", "---@overload fun(): Shapes.Point", "---@overload fun(x: number, y: number): Shapes.Point", "Shapes.Point = {}"] },
        { "static class: its extension methods are statics there", ["---@class Shapes.Helpers", "Shapes.Helpers = {}", "---@param b Shapes.Box", "---@param s string", "---@return string", "function Shapes.Helpers.Tag(b, s) end"] },
        { "nested type", ["---@class Shapes.Outer.Inner", "---@field Depth integer", "---@overload fun(): Shapes.Outer.Inner", "Shapes.Outer.Inner = {}"] },
        { "nested type scripts cannot name: no statics", ["do", "---C# Shapes.Unexposed.Reached", "---@class Shapes.Unexposed.Reached", "---@field Depth integer", "local __Shapes_Unexposed_Reached = {}", "end"] },
        { "statics of a base scripts cannot name, on the child", ["---@class Shapes.Deep : Shapes.Unexposed.Reached", "---@overload fun(): Shapes.Deep", "Shapes.Deep = {}", "---@return integer", "function Shapes.Deep.Count() end"] },
        { "generic name", ["---@class Shapes.Generic_int", "---@field Value integer", "---@overload fun(): Shapes.Generic_int", "Shapes.Generic_int = {}", "---@return integer", "function Shapes.Generic_int:Get() end"] },
        { "member filter", ["Shapes.Filtered = {}", "function Shapes.Filtered:Shown() end", ""] },
        { "engine aliases and a rename", ["---@field Title string", "---@field isDestroyed boolean read-only", "---@field name string", "---@field speed integer", "---@field title string"] },
        { "engine statics inherited from an unexposed base", ["---@param o? userdata", "---@return boolean", "function Engine.Gadget.IsNull(o) end", "function Engine.Gadget:Spin() end"] },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Generate_WritesEachMemberShape_AsTheLanguageServerReadsIt(string shape, string[] lines)
    {
        string block = "\n" + string.Join("\n", lines) + "\n";
        // The message holds the whole generated text, because a missing block alone would not show
        // what was written in its place.
        Assert.True(s_text.Contains(block, StringComparison.Ordinal), $"{shape}: expected\n{block}\nin\n{s_text}");
    }

    /// <summary>
    /// These are plain substrings, searched for in the whole text, so "Hidden" or "Speed" may not
    /// turn up even inside a comment or a longer name. The row with two line breaks is narrower: it
    /// fails only if Box's last fields stand directly above Square's constructor, which would mean
    /// that Square repeats the fields it inherits.
    /// </summary>
    [Theory]
    [InlineData("function Shapes.Square:Weigh(")]          // inherited unchanged from Shapes.Box
    [InlineData("function Shapes.Square:Tag(")]            // the extension is Shapes.Box's
    [InlineData("---@field Size integer\n---@field WriteOnly integer write-only\n---@overload fun(): Shapes.Square")]
    [InlineData("function Shapes.Filtered:Left(")]         // outside the member list
    [InlineData("Speed")]                                  // renamed: neither the C# name nor its alias
    [InlineData("Shapes.Helpers:")]                        // a static class has no objects
    [InlineData("Shapes.Unexposed = ")]                    // not exposed
    [InlineData("Hidden")]
    [InlineData("GetType")]                                // object's own members
    [InlineData("Shapes.Kind.and")]
    public void Generate_LeavesOut_WhatScriptsDoNotSeeOrInherit(string text)
    {
        // The comparison is ordinal and so case-sensitive: "Speed" is forbidden while the renamed
        // "speed" is expected by the other theory.
        Assert.DoesNotContain(text, s_text, StringComparison.Ordinal);
    }

    [Fact]
    public void Generate_DoesNotDependOnTheOrderOfExposure()
    {
        // Reverse yields a new sequence and leaves the shared Steps array as it is. Deep is now
        // exposed before its base Reached, and Square before Box, yet the text must be equal to
        // the last character.
        Assert.Equal(s_text, LuaAnnotations.Generate(AnnotatedSurface.Create(AnnotatedSurface.Steps.Reverse())));
        // The expected blocks are joined with a bare line feed, so a carriage return in the text
        // would break their matches.
        Assert.DoesNotContain('\r', s_text);
    }

    [Fact]
    public void GeneratedFile_RunsAsLua_DeclaringEveryTableBeforeItsMembers()
    {
        // The surface is empty, so the Shapes tables that the test asks for can only come from
        // running the generated text.
        using var env = new LuaEnv(new LuaSurface());
        // In Lua, assigning a field on a table that does not exist yet is an error, so this call
        // fails if a member is written before its class or namespace table.
        env.DoString(s_text, "annotations");
        // The values reach C# as one array. The first shows a nested table, the next three show
        // functions, among them the one named by a keyword and one of a generic class. The last
        // reads the enum's "and" entry, whose value 1 arrives as a long.
        Assert.Equal(["table", "function", "function", "function", 1L], env.DoString("""
            return type(Shapes.Outer.Inner), type(Shapes.Box.Pick), type(Shapes.Box["end"]), type(Shapes.Generic_int.Get), Shapes.Kind["and"]
            """));
    }
}
