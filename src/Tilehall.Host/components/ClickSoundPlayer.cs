namespace Tarn;

/// <summary>
/// How listeners play their click sound: <c>AudioManager.GetInstance().PlayOneShot(name, volume)</c>; tests replace
/// <see cref="Play"/> to hear what would be played.
/// </summary>
internal static class ClickSoundPlayer
{
    internal static Action<string, float> Play { get; set; } = (name, volume) => AudioManager.GetInstance().PlayOneShot(name, volume);
}
