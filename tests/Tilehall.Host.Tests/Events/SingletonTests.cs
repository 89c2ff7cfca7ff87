/*
 * Checks the life cycle of process-wide singletons: SingletonBase registers the instance it
 * creates with SingletonManager, DestroyAllSingleton drops what is registered, and
 * SingletonProvider keeps its instance apart from that registry. The state is static, so the
 * constructor and Dispose both empty the registry around each test, and the exact RegisteredCount
 * checks rely on that.
 */
namespace Tilehall.Host.Tests.Events;

public sealed class SingletonTests : IDisposable
{
    public sealed class First { }
    public sealed class Second { }
    public sealed class Provided { }
    public sealed class Derived : SingletonBase<Derived> { public Derived() { } }

    public SingletonTests() => SingletonManager.DestroyAllSingleton();
    public void Dispose() => SingletonManager.DestroyAllSingleton();

    [Fact]
    public void GetInstance_IsStable_UntilDestroyAll_ThenANewOneIsRegisteredOnce()
    {
        var a = SingletonBase<First>.GetInstance();
        Assert.Same(a, SingletonBase<First>.GetInstance());
        SingletonManager.DestroyAllSingleton();

        var b = SingletonBase<First>.GetInstance();
        Assert.NotSame(a, b);
        Assert.Equal(1, SingletonManager.RegisteredCount);
    }

    [Fact]
    public void DestroyAll_DropsEveryKind_AndEmptiesTheRegistry()
    {
        var first = SingletonBase<First>.GetInstance();
        var second = SingletonBase<Second>.GetInstance();
        // GetInstance is the static method inherited from SingletonBase, so a subclass is
        // registered like the plain types and brings the count to 3.
        var derived = Derived.GetInstance();
        Assert.Equal(3, SingletonManager.RegisteredCount);

        SingletonManager.DestroyAllSingleton();

        Assert.Equal(0, SingletonManager.RegisteredCount);
        Assert.NotSame(first, SingletonBase<First>.GetInstance());
        Assert.NotSame(second, SingletonBase<Second>.GetInstance());
        Assert.NotSame(derived, Derived.GetInstance());
    }

    [Fact]
    public void GetInstance_FromManyThreads_CreatesOneInstance()
    {
        SingletonManager.DestroyAllSingleton();
        var seen = new System.Collections.Concurrent.ConcurrentBag<Second>();
        Parallel.For(0, 64, _ => seen.Add(SingletonBase<Second>.GetInstance()));
        // Second defines no equality of its own, so Distinct compares references: the 64 calls
        // must have received the same object.
        Assert.Single(seen.Distinct());
        Assert.Equal(1, SingletonManager.RegisteredCount);
    }

    [Fact]
    public void Provider_IsLeftAloneByDestroyAll_AndRenewedAfterClear()
    {
        var p = SingletonProvider<Provided>.Instance;
        SingletonManager.DestroyAllSingleton();
        Assert.Same(p, SingletonProvider<Provided>.Instance);
        SingletonProvider<Provided>.Clear();
        Assert.NotSame(p, SingletonProvider<Provided>.Instance);
    }
}
