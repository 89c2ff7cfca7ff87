/*
 * Checks the binding between Lua and the host types listed in TestSurface: which names scripts can
 * see, how values and overloads are converted, what errors say, and how long host objects stay
 * usable. Most tests run a script through the fixture and compare its results or its message.
 * Others reach into the environment, using Tick, Objects and the garbage collectors, to test how
 * objects are tracked. Some also repeat a script in a second environment that raises errors
 * through Lua wrappers, where the text must be the same.
 */
using Tilehall.Engine.Testing;
using Tilehall.Lua;

public sealed class SurfaceTests : IDisposable
{
    private readonly LuaFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each path must start from a table that exists: Tarn.Nothing gives nil because Tarn is a
    /// table, whereas going below a nil name would raise an error.
    /// </summary>
    [Theory]
    [InlineData("Counter", "table")]
    [InlineData("Tarn.Log", "table")]
    [InlineData("Tarn.Console.Log", "table")]
    [InlineData("Tessera.NetClient.TesseraClient", "table")]
    [InlineData("Engine.SceneNode", "table")]
    [InlineData("Engine.Widget", "table")]
    [InlineData("PlatformManager.SDKs", "table")]
    [InlineData("Tarn.Nothing", "nil")]
    [InlineData("Engine.Testing", "nil")]
    [InlineData("Engine.System", "nil")]
    [InlineData("Secret", "nil")]
    [InlineData("System", "nil")]
    [InlineData("luanet", "nil")]
    [InlineData("import", "nil")]
    [InlineData("CLRPackage", "nil")]
    public void ClassesAreReachable_ByNamespaceQualifiedName_AndNothingElse(string path, string luaType)
    {
        Assert.Equal(luaType, f.Run($"return type({path})")[0]);
    }

    [Fact]
    public void UnexposedHostObjects_AreOpaque_ButTravelBackToTheHost()
    {
        f.Run("c = Counter() s = c:MakeSecret()");
        Assert.Equal("[string \"test\"]:1: type Secret is not exposed to scripts", f.Error("return s.Password"));
        Assert.Equal("[string \"test\"]:1: type Secret is not exposed to scripts", f.Error("s.Password = 'x'"));
        // Equality holds after the trip through the host, so an opaque object keeps its identity
        // even though its members are closed.
        Assert.Equal(true, f.Run("return c:Echo(s) == s")[0]);
        Assert.IsType<Secret>(f.Env.GetGlobal<object>("s"));
    }

    [Theory]
    [InlineData("return c.GetType")]
    [InlineData("return c.ToString")]
    [InlineData("return c.MemberwiseClone")]
    [InlineData("return Counter.ReferenceEquals")]
    [InlineData("return Tessera.NetClient.TesseraClient().Pings")]   // exposed with a member list that leaves it out
    public void ObjectsOwnMembers_AndFilteredMembers_AreNotVisible(string lua)
    {
        // The global c serves the instance cases; the others start from a class table and ignore
        // it.
        f.Run("c = Counter()");
        // A hidden member reads as nil, just like one that does not exist, and raises no error.
        Assert.Null(f.Run(lua)[0]);
    }

    [Fact]
    public void StaticMembers_LiveOnTheClassTable_ReadAndWrite()
    {
        // The field is static and shared by all environments in the process, so the test sets it
        // and does not rely on its initial value.
        Tarn.Log.logLevel = 1;
        f.Run("Tarn.Log.logLevel = 4; Tarn.Log.Info('hello ' .. Tarn.Log.logLevel)");
        Assert.Equal(4, Tarn.Log.logLevel);
        Assert.Equal("hello 4", Tarn.Log.Lines[^1]);
        // The write comes from the host this time, showing that Lua reads the field live and keeps
        // no copy of it.
        Tarn.Log.logLevel = 2;
        Assert.Equal(2L, f.Run("return Tarn.Log.logLevel")[0]);
        Assert.Equal(99L, f.Run("return Counter.Limit")[0]);
        Assert.Contains("no writable static member", f.Error("Tarn.Log.nothing = 1"));
    }

    [Fact]
    public void InstanceMembers_PropertiesFieldsAndMethods()
    {
        var r = f.Run("""
            local c = Counter(5)
            c.Label = 'x'; c.Ratio = 0.5
            c:Add(2)
            return c.Value, c.Label, c.Ratio, c.ReadOnly, c.Missing, c:Describe('ab'), c:Describe('ab', 2)
            """);
        // Value is 5 + 2 = 7, and Describe uses its default of one repetition when the second
        // argument is left out: "ab7" against "abab7".
        Assert.Equal([7L, "x", 0.5, 7L, null, "ab7", "abab7"], r);
        Assert.Contains("cannot set 'ReadOnly': Counter has no writable member", f.Error("Counter().ReadOnly = 1"));
    }

    [Fact]
    public void EngineTypes_GetLowerCamelAliases_ForProperties()
    {
        // The C# properties are Name and ActiveSelf; both spellings of a property reach the same
        // value, so writing n.name changes n.Name.
        var r = f.Run("local n = Engine.SceneNode('root') n:SetActive(false) n.name = 'renamed' return n.name, n.Name, n.activeSelf");
        Assert.Equal(["renamed", "renamed", false], r);
    }

    [Fact]
    public void SameHostObject_IsTheSameUserdata()
    {
        // A table lookup and rawequal both ignore metamethods such as __eq, so these checks pass
        // only if the very same userdata is returned.
        var r = f.Run("local c = Counter() local t = { [c] = 'found' } return c:Echo(c) == c, t[c:Echo(c)], rawequal(c, c:Echo(c))");
        Assert.Equal([true, "found", true], r);
    }

    [Fact]
    public void HostObjects_PushedAgainWhileAnOldUserdataAwaitsItsFinalizer_StayUsable()
    {
        // Each read of Numbers makes a userdata nobody keeps; the struct arguments keep the collector stepping, so
        // that the finalizer of an old userdata of the same object runs inside the allocation of a new one. That
        // once freed the object's slot under the new userdata ("attempt to use 'Put' of a destroyed object").
        var last = f.Run("""
            local held = {}
            for i = 1, 60 do held[i] = Counter(i) end
            for round = 1, 300 do
                for i = 1, 60 do
                    held[i].Numbers:Put(round)
                    held[i]:Offset(Vec2(round, i), 1)
                    if (round + i) % 7 == 0 then collectgarbage("step", 1) end
                end
            end
            return held[60].Numbers.Held
            """);
        // The last round puts 300 into each slot, so any lost or swapped object would show up here
        // or fail earlier.
        Assert.Equal([300L], last);
    }

    [Fact]
    public void Structs_AreCopies()
    {
        // Offset returns (2 + 1, 4), whose length is 5, and changing v.X afterwards leaves w
        // alone. Two separate Vec2 values compare equal by content.
        var r = f.Run("local c = Counter() local v = Vec2(2, 4) local w = c:Offset(v, 1) v.X = 10 return v.X, w.X, w.Length, Vec2().X, v == Vec2(10, 4)");
        // The struct's float fields reach the test as doubles, so they are rounded before they are
        // compared.
        Assert.Equal([10.0, 3.0, 5.0, 0.0, true], r.Select(o => o is double d ? (object)Math.Round(d, 3) : o));
    }

    [Fact]
    public void ClosedGenericTypes_ExposedTwice_HaveTheirMembers_ButNoClassTable()
    {
        // Slot is nil because its two closed forms share that name; their instances are reached
        // through Counter's properties.
        var r = f.Run("local c = Counter() c.Numbers:Put(3) c.Words:Put('three') return c.Numbers.Held, c.Words.Held, Slot");
        Assert.Equal([3L, "three", null], r);
        // The type argument decides the conversion, so the Slot of int refuses a string that the
        // Slot of string takes.
        Assert.Equal("[string \"test\"]:1: bad argument #1 to 'Put' (number expected, got string)", f.Error("Counter().Numbers:Put('x')"));
    }

    [Fact]
    public void ExtensionMethods_WorkOnSubclasses()
    {
        // Shout is declared for SceneNode and isNull for EngineObject, yet both are found on a
        // Widget, which derives from them.
        Assert.Equal(["w:HI", false], f.Run("local w = Engine.Widget('w') return w:Shout('hi'), w:isNull()"));
        Assert.Equal("[string \"test\"]:1: bad argument #1 to 'Shout' (string expected, got table)", f.Error("Engine.Widget('w'):Shout({})"));
    }

    [Fact]
    public void HostObjectsPast256_FreeTheirSlots_ForTheNextOnes()
    {
        // The object table starts at 256 slots; rounds of 400 objects held at once and then collected must keep
        // fitting in the slots the first round made.
        int Capacity()
        {
            // Reads slots from 0 upwards until the index leaves the table; the first index that
            // throws equals the number of slots.
            int n = 0;
            try { while (true) { f.Env.Objects.Get(n); n++; } }
            catch (IndexOutOfRangeException) { return n; }
        }
        // Setting held to nil drops the only references. The first full collection runs the
        // finalizers of the userdata and the second clears what they had kept alive.
        const string round = """
            local held = {}
            for i = 1, 400 do held[i] = Counter(i) end
            local sum = 0
            for i = 1, 400 do sum = sum + held[i].Value end
            held = nil
            collectgarbage() collectgarbage()
            return sum
            """;
        // The sum 1 + 2 + ... + 400 is 400 * 401 / 2 = 80200, so every Counter was still reachable
        // under its own slot.
        Assert.Equal(80200L, f.Run(round)[0]);
        // Measured after the first round, because 400 objects do not fit in 256 slots and the
        // table has to grow once.
        int first = Capacity();
        for (int i = 0; i < 4; i++) Assert.Equal(80200L, f.Run(round)[0]);
        Assert.Equal(first, Capacity());
    }

    [Fact]
    public void DestroyedObjects_PushedAgainAfterTheirSlotIsReused_AreNotTheNewOccupant()
    {
        var node = new SceneNode("n");
        f.Env.SetGlobal("node", node);
        node.Destroy();
        // The tick makes the environment forget the node while a userdata for it still exists,
        // which must happen before the script below collects it.
        f.Env.Tick();
        // The forgotten node's userdata is collected and its slot handed to fresh objects.
        f.Run("node = nil collectgarbage() collectgarbage() held = {} for i = 1, 50 do held[i] = Counter(i) end");
        f.Env.SetGlobal("again", node);
        // If again had been mapped to a reused slot, it would be one of the counters, and
        // again.Value would give a number instead of nil.
        Assert.Equal([false, null], f.Run("for i = 1, 50 do if rawequal(again, held[i]) then return true end end return false, again.Value"));
    }

    [Fact]
    public void DestroyedEngineObjects_AreForgottenAtTick()
    {
        f.Run("node = Engine.SceneNode.Make('n')");
        // Make stored the node in Last, which gives the test the same object the script holds.
        SceneNode.Last!.Destroy();
        Assert.Equal("n", f.Run("return node.name")[0]);            // still the object until the tick

        f.Env.Tick();

        // After the tick the old userdata counts as null on the host side: both null checks are
        // true, and Echo receives and returns null.
        Assert.Equal([true, true, null], f.Run("return node:isNull(), Engine.SceneNode.IsNullCheck(node), Counter():Echo(node)"));
        Assert.Equal("[string \"test\"]:1: attempt to use 'Name' of a destroyed Engine.SceneNode", f.Error("return node.name"));
        Assert.Equal("[string \"test\"]:1: attempt to use 'SetActive' of a destroyed Engine.SceneNode", f.Error("node:SetActive(true)"));
        // Even a name the type never had is reported as use of a destroyed object and does not
        // quietly read as nil.
        Assert.Contains("destroyed Engine.SceneNode (field 'nothing')", f.Error("return node.nothing"));
        Assert.Null(f.Env.GetGlobal<SceneNode>("node"));
    }

    /// <summary>
    /// A float with a whole value picks the int overload, so Pick(2.0) gives "int" and Pick(2.5)
    /// gives "double". The numeric string '41' is accepted as a number. The Bytes case holds a zero
    /// byte, showing that strings cross with their length and do not stop at the zero.
    /// </summary>
    [Theory]
    [InlineData("c:Pick(1)", "int")]
    [InlineData("c:Pick(2.0)", "int")]
    [InlineData("c:Pick(2.5)", "double")]
    [InlineData("c:Pick('s')", "string")]
    [InlineData("c:Pick(c)", "counter")]
    [InlineData("c:Pick(1, 2)", "two")]
    [InlineData("c:Sum()", "0")]
    [InlineData("c:Sum(1, 2, 3)", "6")]
    [InlineData("c:Add(1.0)", "1")]
    [InlineData("c:Add('41')", "41")]
    [InlineData("c:Unsigned(4294967295)", "4294967295")]
    [InlineData("c:Bytes('ab\\0c')", "c\0ba")]
    [InlineData("c:Kind(ResType.Font)", "5")]
    [InlineData("c:Echo(7)", "7")]
    [InlineData("math.type(c:Echo(7))", "integer")]
    [InlineData("c:Echo(7.5)", "7.5")]
    [InlineData("c:Echo(nil)", "nil")]
    [InlineData("c:Echo(true)", "true")]
    [InlineData("c:Echo(t) == t", "true")]
    [InlineData("c:Table(t) == t", "true")]
    [InlineData("c:TypeOf(Counter) == Counter", "true")]
    [InlineData("Counter.Twice(21)", "42")]
    [InlineData("Counter.Motto", "count on it")]
    public void Conversions_AndOverloads(string expression, string expected)
    {
        // c is new in each case and starts at 0, so Add returns just the number it was given.
        Assert.Equal(expected, f.Run($"c = Counter() t = {{}} return tostring({expression})")[0]);
    }

    /// <summary>
    /// Arguments are counted without self, so the first value after the colon is #1. Numbers fail
    /// in two ways: 1.5 has no integer form at all, while 2^40 is whole but larger than an Int32
    /// can hold. Calling with a dot puts the first value in the place of self, which is why
    /// c.Add(5, 1) complains about self.
    /// </summary>
    [Theory]
    [InlineData("c:Add('x')", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("c:Add()", "bad argument #1 to 'Add' (number expected, got nil)")]
    [InlineData("c:Add(1.5)", "bad argument #1 to 'Add' (number has no integer representation)")]
    [InlineData("c:Add(2^40)", "bad argument #1 to 'Add' (value out of range for Int32)")]
    [InlineData("c:Unsigned(-1)", "bad argument #1 to 'Unsigned' (value out of range for UInt32)")]
    [InlineData("c:Describe('a', 'b')", "bad argument #2 to 'Describe' (number expected, got string)")]
    [InlineData("c:Offset(c, 1)", "bad argument #1 to 'Offset' (Vec2 expected, got Counter)")]
    [InlineData("c:TypeOf(5)", "bad argument #1 to 'TypeOf' (class expected, got number)")]
    [InlineData("c:Store(5)", "bad argument #1 to 'Store' (function expected, got number)")]
    [InlineData("c:Pick({})", "no overload of 'Pick' takes (Counter, table)")]
    [InlineData("c.Add(5, 1)", "calling 'Add' on bad self (Counter expected, got number)")]
    [InlineData("Counter.Twice('a')", "bad argument #1 to 'Twice' (number expected, got string)")]
    [InlineData("c:Fail('host says no')", "host says no")]
    [InlineData("Counter('x', 'y')", "no overload of 'Counter' takes (string, string)")]
    // A host object's userdata is 8 bytes long: a string or a table of that length must not pass for one.
    [InlineData("c.Add('12345678', 1)", "calling 'Add' on bad self (Counter expected, got string)")]
    [InlineData("c.Add({ 1, 2, 3, 4, 5, 6, 7, 8 }, 1)", "calling 'Add' on bad self (Counter expected, got table)")]
    [InlineData("c:Offset({ 1, 2, 3, 4, 5, 6, 7, 8 }, 1)", "bad argument #1 to 'Offset' (Vec2 expected, got table)")]
    public void ConversionErrors_NameTheArgument_AtTheScriptsLine(string statement, string message)
    {
        Assert.Equal("[string \"test\"]:2: " + message, f.Error("c = Counter()\n" + statement));
        using var wrapped = new LuaFixture(luaWrappers: true);
        Assert.Equal("[string \"test\"]:2: " + message, wrapped.Error("c = Counter()\n" + statement));
    }

    [Theory]
    [InlineData("c.Value = 'x'", "bad argument #1 to 'Value' (number expected, got string)")]
    [InlineData("c.ReadOnly = 1", "cannot set 'ReadOnly': Counter has no writable member of that name")]
    [InlineData("Counter.Nothing = 1", "cannot set 'Nothing': Counter has no writable static member of that name")]
    [InlineData("Counter.Motto = {}", "bad argument #1 to 'Motto' (string expected, got table)")]
    public void MemberAccessErrors_NameTheMember_AtTheScriptsLine_WithOrWithoutTheNativeThunk(string statement, string message)
    {
        // Member reads and writes go through other host functions than method calls, so both ways
        // of raising errors are checked here too.
        Assert.Equal("[string \"test\"]:2: " + message, f.Error("c = Counter()\n" + statement));
        using var wrapped = new LuaFixture(luaWrappers: true);
        Assert.Equal("[string \"test\"]:2: " + message, wrapped.Error("c = Counter()\n" + statement));
    }

    [Fact]
    public void HostFunctions_RaiseThroughTheNativeThunk_OnLinuxX64()
    {
        // Native raising is expected on this one pairing of system and processor, and the fixture
        // leaves the choice to the environment. The test also fails if it is switched on
        // elsewhere.
        bool expected = OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64;
        Assert.Equal(expected, f.Env.RaisesNatively);
    }

    [Fact]
    public void HostExceptions_AreCatchableByPcall_UnderLoadAndCollections()
    {
        f.Run("c = Counter()");
        bool stop = false;
        var churn = new Thread(() => { while (!Volatile.Read(ref stop)) GC.KeepAlive(new byte[4096]); });   // forces collections mid-call
        churn.Start();
        for (int round = 0; round < 200; round++)
        {
            // Each message carries its own number and is searched as plain text, so n reaches 50
            // only if every call failed with the right message.
            var r = f.Run("local n = 0 for i = 1, 50 do local ok, e = pcall(c.Fail, c, 'bad ' .. i) if not ok and e:find('bad ' .. i, 1, true) then n = n + 1 end end return n");
            Assert.Equal(50L, r[0]);
            // Adds a full collection in rounds 0, 50, 100 and 150, on top of those caused by the
            // allocating thread.
            if (round % 50 == 0) GC.Collect();
        }
        // The volatile write pairs with the volatile read in the loop, so the thread sees the
        // change and Join can return.
        Volatile.Write(ref stop, true);
        churn.Join();
    }
}
