/*
 * Checks the lookup behind root singletons: Common.AddTSRSceneObject finds or creates a named
 * child under the TSR object, then finds or adds the component whose class name is given.
 * ResManager.GetInstance is held to the same behaviour after its component is destroyed. Each test
 * gets its own ScriptGame, whose Tsr is the root.
 */
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.ScriptHost;

public sealed class RootSingletonTests : IDisposable
{
    private readonly ScriptGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TwoLookups_ReturnOneComponent_OnOneChild()
    {
        var a = Common.AddTSRSceneObject("ResManager", "ResManager");
        var b = Common.AddTSRSceneObject("ResManager", "ResManager");
        Assert.Same(a, b);
        Assert.Equal(1, _game.Tsr.ChildCount);
        Assert.Same(_game.Tsr, a.SceneObject.Parent);
    }

    [Fact]
    public void ExistingChild_IsReused_EvenInactive_AndGetsTheComponent()
    {
        var child = new SceneObject("ResManager");
        child.SetParent(_game.Tsr);
        // A search that skipped inactive objects would add a second child with the same name,
        // which the child count below would reveal.
        child.SetActive(false);

        var component = Common.AddTSRSceneObject("ResManager", "ResManager");

        Assert.Same(child, component.SceneObject);
        Assert.Equal(1, _game.Tsr.ChildCount);
    }

    [Fact]
    public void DestroyedSingleton_IsMadeAgain_OnTheExistingChild()
    {
        var first = ResManager.GetInstance();
        // Destroys only the component; its scene object remains, so the next call must attach a
        // new component there.
        EngineObject.DestroyImmediate(first);
        var second = ResManager.GetInstance();
        Assert.NotSame(first, second);
        Assert.Same(first.SceneObject, second.SceneObject);
    }

    [Fact]
    public void MissingRoot_OrUnknownClass_AreClearErrors()
    {
        // The unknown class is tried first, while the root still exists, so that each call can
        // fail for one reason only.
        Assert.Contains("no component class named 'Nope'",
            Assert.Throws<InvalidOperationException>(() => Common.AddTSRSceneObject("X", "Nope")).Message);
        EngineObject.DestroyImmediate(_game.Tsr);
        Assert.Contains("\"TSR\"", Assert.Throws<InvalidOperationException>(() => Common.AddTSRSceneObject("X", "ResManager")).Message);
    }
}
