using System.Reflection;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tarn;

/// <summary>
/// How listeners play their click sound: <c>AudioManager.GetInstance().PlayOneShot(name, volume)</c>. The audio manager
/// is reached by its class name so that the UI components build and run without the audio subsystem (then clicks are
/// silent); tests replace <see cref="Play"/> to hear what would be played.
/// </summary>
internal static class ClickSoundPlayer
{
    private const string AudioManagerClass = "Tarn.AudioManager";

    private static Func<Component>? s_getInstance;
    private static MethodInfo? s_playOneShot;

    internal static Action<string, float> Play { get; set; } = PlayOneShot;

    private static void PlayOneShot(string name, float volume)
    {
        if (s_playOneShot is null)
        {
            var type = TypeResolver.ResolveComponent(AudioManagerClass);
            s_getInstance = type?.GetMethod("GetInstance", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)?.CreateDelegate<Func<Component>>();
            s_playOneShot = type?.GetMethod("PlayOneShot", BindingFlags.Public | BindingFlags.Instance, [typeof(string), typeof(float)]);
        }
        if (s_getInstance is null || s_playOneShot is null) return;
        s_playOneShot.CreateDelegate<Action<string, float>>(s_getInstance())(name, volume);
    }
}
