/*
 * Pins down how EventAction and its one-argument form keep and call listeners: order, once
 * registrations, removal by delegate or by bound object, argument conversion, and changes made
 * during an emission or from several threads. Most tests register delegates that write into a list
 * or counter, emit, and compare what was recorded. Delegate equality (same target and same method)
 * decides what a removal finds, so the helpers control which object each listener is bound to.
 */
using System.Text.Json.Nodes;

namespace Tilehall.Host.Tests.Events;

public class EventActionTests
{
    /// <summary>Listeners bound to objects of their own, recording their calls by name.</summary>
    private sealed class Recorder
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Each call makes a new Listener, so two delegates for the same name are unequal; a test
        /// must keep the delegate it wants to remove later.
        /// </summary>
        public Action<int> Named(string name) => new Listener(this, name).Call;

        public sealed class Listener(Recorder recorder, string name)
        {
            public void Call(int value) => recorder.Calls.Add(name);
        }
    }

    // Each step is one of: On x, Once x, Remove x, Emit. Listeners a, b, c are fixed delegates.
    public static TheoryData<string, string> Scripts => new()
    {
        { "On a, On b, On a, Remove a, Emit", "a b" },           // the last a goes
        { "On a, Once a, Remove a, Emit, Emit", "a a" },         // the once registration goes first
        { "Once a, Emit, Emit", "a" },
        { "Once a, Once a, Emit, Emit, Emit", "a a" },
        { "Once a, On a, Emit, Emit", "a a a" },
        { "On a, Remove b, Emit", "a" },
        { "On a, Remove a, Remove a, Emit", "" },
        { "Once a, On b, Once c, Remove c, Emit, Emit", "a b b" },
        { "On a, On b, Once a, Once b, Remove b, Emit", "a b a" },
        { "Once a, Remove a, Emit", "" },
    };

    /// <summary>
    /// A removal takes the latest matching registration, whether permanent or once. After "On a, On
    /// b, Once a, Once b", removing b drops the once registration, and the emission records "a b
    /// a".
    /// </summary>
    [Theory, MemberData(nameof(Scripts))]
    public void OnceAndRemoval_FollowTheScript(string script, string expected)
    {
        var recorder = new Recorder();
        var listeners = new Dictionary<string, Action<int>> { ["a"] = recorder.Named("a"), ["b"] = recorder.Named("b"), ["c"] = recorder.Named("c") };
        var action = new EventAction<int>();
        foreach (var step in script.Split(", "))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "On": action.On(listeners[words[1]]); break;
                case "Once": action.Once(listeners[words[1]]); break;
                case "Remove": action.RemoveListener(listeners[words[1]]); break;
                case "Emit": action.Emit([1]); break;
            }
        }
        Assert.Equal(expected, string.Join(" ", recorder.Calls));
    }

    [Fact]
    public void ChangesDuringAnEmission_TakeEffectFromTheNextOne()
    {
        var calls = new List<string>();
        var action = new EventAction();
        Action y = () => calls.Add("y");
        Action z = () => calls.Add("z");
        // The running emission works on the listeners present when it began: y still runs though
        // it was just removed, and z waits although it was just added.
        Action x = () => { calls.Add("x"); action.RemoveListener(y); action.On(z); };
        action.On(x);
        action.On(y);
        action.Emit(null);
        Assert.Equal("x y", string.Join(" ", calls));
        calls.Clear();
        // Without this, x would run again in the second emission and record itself ahead of z.
        action.RemoveListener(x);
        action.Emit(null);
        Assert.Equal("z", string.Join(" ", calls));
    }

    [Fact]
    public void RemoveAllListeners_DuringAnEmission_LetsTheRestOfThatEmissionRun()
    {
        var calls = new List<string>();
        var action = new EventAction<string>();
        // Clearing the list from inside a listener does not cut the emission short, so y still
        // hears "1"; the emission of "2" then finds nobody.
        action.On((Action<string>)(s => { calls.Add("x" + s); action.RemoveAllListeners(); }));
        action.On((Action<string>)(s => calls.Add("y" + s)));
        action.Emit(["1"]);
        action.Emit(["2"]);
        Assert.Equal("x1 y1", string.Join(" ", calls));
    }

    [Fact]
    public void AListenerThatThrows_StopsTheEmission_AndIsWrapped()
    {
        bool yRan = false;
        var failure = new InvalidOperationException("boom");
        var action = new EventAction<int>();
        action.On((Action<int>)(_ => throw failure));
        action.On((Action<int>)(_ => yRan = true));
        // Assert.Throws accepts only the exact type, so this also proves that the
        // InvalidOperationException does not escape bare.
        var e = Assert.Throws<Exception>(() => action.Emit([1]));
        Assert.False(yRan);
        Assert.Same(failure, e.InnerException);
        Assert.Equal("Error emit event boom " + failure.StackTrace, e.Message);
    }

    [Fact]
    public void AOnceListenerThatThrows_StaysRegistered()
    {
        int calls = 0;
        var action = new EventAction();
        // A once listener is dropped only after it returns normally. The first call throws and
        // keeps its registration, the second succeeds and uses it up, and the third emission finds
        // nothing, which makes 2 calls.
        action.Once((Action)(() => { if (++calls == 1) throw new InvalidOperationException(); }));
        Assert.Throws<Exception>(() => action.Emit(null));
        action.Emit(null);
        action.Emit(null);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The first argument is unboxed, not converted: a boxed long or a numeric string fails the
    /// cast, and null cannot be unboxed to an int. Surplus arguments are ignored.
    /// </summary>
    public static TheoryData<object?[], Type?> IntArguments => new()
    {
        { [], null },              // default 0
        { [5, "extra"], null },
        { ["5"], typeof(InvalidCastException) },
        { [5L], typeof(InvalidCastException) },
        { [null], typeof(NullReferenceException) },
    };

    [Theory, MemberData(nameof(IntArguments))]
    public void IntegerArguments_AreConvertedBeforeTheListIsLookedAt(object?[] args, Type? error)
    {
        var silent = new EventAction<int>();
        var heard = new List<int>();
        var listening = new EventAction<int>();
        listening.On((Action<int>)heard.Add);
        if (error is null)
        {
            silent.Emit(args);
            listening.Emit(args);
            Assert.Equal(args.Length == 0 ? 0 : (int)args[0]!, Assert.Single(heard));
        }
        else
        {
            // The action without listeners throws as well, so a bad argument surfaces even when
            // nobody is listening.
            Assert.Throws(error, () => silent.Emit(args));
            Assert.Throws(error, () => listening.Emit(args));
            Assert.Empty(heard);
        }
    }

    [Fact]
    public void ReferenceArguments_AcceptNullAndTheirType_AndNeedAnArray()
    {
        var heard = new List<JsonObject?>();
        var action = new EventAction<JsonObject>();
        action.On((Action<JsonObject?>)heard.Add);
        // An explicit null and an empty array both reach the listener as null, which gives the two
        // nulls expected below.
        action.Emit([null]);
        action.Emit([]);
        Assert.Equal([null, null], heard);
        Assert.Throws<InvalidCastException>(() => action.Emit(["text"]));
        Assert.Throws<NullReferenceException>(() => action.Emit(null!));
        new EventAction().Emit(null); // the parameterless form never reads its arguments
    }

    [Fact]
    public void ListenersOfAnotherKind_AreRefused_AndChangeNothing()
    {
        var action = new EventAction<string>();
        // Contravariance lets the compiler treat this as an Action<string>, but the object keeps
        // its run-time type Action<object>. The refusal below shows that the run-time type must
        // match exactly.
        Action<object> variant = _ => { };
        Assert.Throws<InvalidCastException>(() => action.On((Action<int>)(_ => { })));
        Assert.Throws<InvalidCastException>(() => action.Once(new Action(() => { })));
        Assert.Throws<InvalidCastException>(() => action.On((Action<string>)variant));
        Assert.Throws<InvalidCastException>(() => action.RemoveListener("not a listener"));
        // A null listener is accepted without an exception, and the emission after it must also
        // complete normally.
        action.On(null);
        action.Emit(["x"]);
    }

    [Fact]
    public void RemoveAllListenersByObj_RemovesListenersAndOnceWrappersBoundToIt()
    {
        var owner = new Recorder();
        var other = new Recorder();
        var action = new EventAction<int>();
        // These delegates are bound to the Listener that Named creates, not to the Recorder, so o1
        // survives the removal although it shares its Recorder with o3.
        action.On(owner.Named("o1"));
        action.Once(owner.Named("o2"));
        action.On(other.Named("x1"));
        action.Once(other.Named("x2"));
        var sameOwner = new Recorder.Listener(owner, "o3");
        action.On((Action<int>)sameOwner.Call);
        // A combined delegate reports the target of its last part, here sameOwner. The removal
        // must look through the once registration to the delegate inside it; otherwise "o3" would
        // turn up in the calls.
        action.Once((Action<int>)Delegate.Combine((Action<int>)sameOwner.Call, (Action<int>)sameOwner.Call)!);

        action.RemoveAllListenersByObj(sameOwner);
        action.Emit([0]);
        Assert.Equal("o1 o2 x1 x2", string.Join(" ", owner.Calls.Concat(other.Calls).OrderBy(c => c)));
    }

    [Fact]
    public void RemoveAllListenersByObj_WithNull_MatchesStaticListeners()
    {
        var action = new EventAction();
        // A delegate to a static method has a null Target, which is why passing null below matches
        // both registrations.
        action.On((Action)StaticListener);
        action.Once((Action)StaticListener);
        s_staticCalls = 0;
        action.RemoveAllListenersByObj(null);
        action.Emit(null);
        Assert.Equal(0, s_staticCalls);
    }

    private sealed class Counting
    {
        public int Calls;
        public void Call(int _) => Calls++;
    }

    private static int s_staticCalls;
    private static void StaticListener() => s_staticCalls++;

    [Fact]
    public void EmitWithoutListeners_AllocatesNothing()
    {
        var action = new EventAction<string>();
        object?[] args = ["x"];
        // One emission before measuring keeps first-call costs out of the count; the argument
        // array is also created beforehand, so only Emit itself can allocate in the loop.
        action.Emit(args);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) action.Emit(args);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ConcurrentAddsAndRemoves_LoseNothing()
    {
        // Makes 8 × 500 = 4000 listeners. Iteration t owns the slots from t * 500 up to (t + 1) *
        // 500, so no two iterations touch the same listener.
        const int Threads = 8, PerThread = 500;
        var action = new EventAction<int>();
        var kept = new Action<int>[Threads * PerThread];
        var counters = new Counting[kept.Length];
        for (int i = 0; i < kept.Length; i++) kept[i] = (counters[i] = new Counting()).Call; // distinct bound objects: all unequal
        // Each thread adds its listeners twice and removes one of each pair, while another thread keeps emitting.
        using var stop = new CancellationTokenSource();
        var emitter = Task.Run(() => { while (!stop.IsCancellationRequested) action.Emit([0]); });
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            for (int i = t * PerThread; i < (t + 1) * PerThread; i++)
            {
                action.On(kept[i]);
                action.On(kept[i]);
                // Two adds and one removal must leave exactly one registration. A lost add would
                // show up as 0 calls in the final emission, and a lost removal as 2.
                action.RemoveListener(kept[i]);
            }
        });
        stop.Cancel();
        // Waiting ends the background emissions before the counters are zeroed, and rethrows any
        // exception that one of them raised.
        emitter.Wait();
        foreach (var c in counters) c.Calls = 0;
        action.Emit([0]);
        Assert.All(counters, c => Assert.Equal(1, c.Calls));
    }
}
