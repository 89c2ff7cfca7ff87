/*
 * Runs short Lua scripts against the Shelf, Counter and Box types of the test surface and checks
 * what comes back in .NET. xUnit builds a new instance of the class for each test case, so every
 * case starts with its own Lua environment. Globals such as s survive from one Run or Error call
 * to the next inside a test, and some later lines depend on that.
 */
using Tilehall.Lua;

/// <summary>Lists cross as copied sequences; read-only members; names of closed generic types.</summary>
public sealed class ListsAndReadOnlyTests : IDisposable
{
    private readonly LuaFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("table.concat(s.Names, ',')", "a,b")]
    [InlineData("table.concat(s:Tags(), ',')", "x,y,z")]
    [InlineData("s.Ids[1] + s.Ids[2]", "7")]
    [InlineData("s.Grid[1][2] .. s.Grid[2][1]", "23")]
    [InlineData("s:Boxed()[1]", "boxed")]
    [InlineData("c:Echo(s:Tags())[3]", "z")]
    [InlineData("s:Total({ 1, 2, 3 })", "6")]
    [InlineData("s:Join({ 'p', 'q' })", "p+q")]
    [InlineData("s:Pick({ 5, 6 })", "list 2")]
    [InlineData("s:Pick('t')", "string")]
    [InlineData("#s:Tags() == #s:Tags() and s:Tags() ~= s:Tags()", "true")]
    public void Lists_CrossAsSequences(string expression, string expected)
    {
        // tostring lets one signature cover numbers, strings and booleans. Lua indexes start at 1,
        // so s.Grid[1][2] is 2 and s.Grid[2][1] is 3, which join to "23".
        Assert.Equal(expected, f.Run($"c = Counter() s = Shelf() return tostring({expression})")[0]);
    }

    [Fact]
    public void ListsAreCopies_BothWays()
    {
        // Neither writing to t nor the "lost" entry that Fill adds to its own argument reaches
        // Names.
        var shelf = (Shelf)f.Run("s = Shelf() local t = s.Names t[1] = 'changed' s:Fill({}) return s")[0]!;
        Assert.Equal(["a", "b"], shelf.Names);

        f.Run("s.Names = { 'from', 'lua' }");
        Assert.Equal(["from", "lua"], shelf.Names);
        Assert.Equal("[string \"test\"]:1: bad argument #1 to 'Total' (element: number expected, got string)", f.Error("s:Total({ 'x' })"));
    }

    [Fact]
    public void ReadOnlyMembers_ReadButRefuseWrites()
    {
        // Root is static and outlives the environment, so it is set here before it is compared.
        Shelf.Root = "/data";
        Assert.Equal(["/data", "shelf"], f.Run("s = Shelf() return Shelf.Root, s.Label"));
        Assert.Contains("cannot set 'Root': Shelf has no writable static member", f.Error("Shelf.Root = '/'"));
        Assert.Contains("cannot set 'Label': Shelf has no writable member", f.Error("s.Label = 'x'"));
        Assert.Equal("/data", Shelf.Root);
    }

    [Fact]
    public void ClosedGenericTypes_AreNamedAfterTheirArguments()
    {
        // Only the closed forms get a class table, named from the type and its arguments; the bare
        // name Box stays nil.
        var r = f.Run("local b = Box_bool() b.Value = true local l = Box_List_int() l.Value = { 4 } return b.Value, l.Value[1], type(Box)");
        Assert.Equal([true, 4L, "nil"], r);
        Assert.Equal("Box_List_int", TestSurface.Instance.LuaNameOf(typeof(Box<List<int>>)));
    }
}
