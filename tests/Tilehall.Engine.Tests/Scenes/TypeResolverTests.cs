/*
 * Checks how a class name from a scene file is turned into a type. The registered game assembly,
 * here the test assembly, is searched before the engine, and among classes with the same short
 * name the first by full name wins. Fixture classes with clashing names make the order visible.
 */
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Scenes;

public sealed class TypeResolverTests
{
    /// <summary>
    /// Runs again for every test case, so the tests also depend on repeated registration of one
    /// assembly leaving the results unchanged.
    /// </summary>
    public TypeResolverTests() => TypeResolver.RegisterGameAssembly(typeof(TypeResolverTests).Assembly);

    [Theory]
    [InlineData("Recorder", typeof(Recorder))]                                         // passes over the non-component Aaa.First.Recorder
    [InlineData("Tilehall.Engine.Tests.Fixtures.Recorder", typeof(Recorder))]
    [InlineData("Duplicate", typeof(Duplicate))]                                       // first by full name
    [InlineData("Tilehall.Engine.Tests.Fixtures.Nested.Duplicate", typeof(Tilehall.Engine.Tests.Fixtures.Nested.Duplicate))]
    [InlineData("LayoutRect", typeof(LayoutRect))]                                     // falls back to the engine
    [InlineData("Tilehall.Engine.Scene.Transform", typeof(Transform))]
    [InlineData("NotAComponent", null)]
    [InlineData("Fixtures.Recorder", null)]                                            // a dotted name must be the full name
    [InlineData("Nope", null)]
    [InlineData("", null)]
    public void ResolveComponent_SearchesGameAssembliesThenTheEngine(string name, Type? expected) =>
        Assert.Equal(expected, TypeResolver.ResolveComponent(name));

    [Fact]
    public void Resolve_WithoutABaseClass_FindsAnyClass_InFullNameOrder()
    {
        // With no base class given, Aaa.First.Recorder is accepted and sorts before Tilehall.
        // ResolveComponent passes over it for the same name, because it is no component.
        Assert.Equal(typeof(Aaa.First.Recorder), TypeResolver.Resolve("Recorder"));
        Assert.Equal(typeof(NotAComponent), TypeResolver.Resolve("NotAComponent"));
        Assert.Equal(typeof(TextAsset), TypeResolver.Resolve("TextAsset", typeof(Asset)));
    }

    [Fact]
    public void GameAssemblies_WinOverTheEngine_UnlessTheFullNameIsGiven()
    {
        // The short name fits a class in both assemblies, and the game's class hides the engine's.
        // Only the full name below reaches the engine's own.
        Assert.Equal(typeof(GameShadow.HeadlessRenderer), TypeResolver.Resolve("HeadlessRenderer"));
        Assert.Equal(typeof(Tilehall.Engine.Backends.HeadlessRenderer), TypeResolver.Resolve("Tilehall.Engine.Backends.HeadlessRenderer"));
    }
}
