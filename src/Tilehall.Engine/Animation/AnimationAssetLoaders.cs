using System.Runtime.CompilerServices;
using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Animation;

/// <summary>Makes "*.anim.json" and "*.controller.json" built-in resources loadable as clips and controllers.</summary>
internal static class AnimationAssetLoaders
{
    // When the engine assembly loads, so that scene files can name clips and controllers before any animation code has
    // run. The loaders only register functions; nothing is read until a load asks for it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        BuiltinResources.RegisterLoader(typeof(AnimationClipData),
            file => file.EndsWith(".anim.json", StringComparison.Ordinal) ? AnimationClipData.FromFile(file) : null);
        BuiltinResources.RegisterLoader(typeof(AnimatorControllerData),
            file => file.EndsWith(".controller.json", StringComparison.Ordinal) ? AnimatorControllerData.FromFile(file) : null);
    }
}
