using Tilehall.Desktop.OpenAl;
using Tilehall.Engine.Audio;
using Tilehall.Engine.Log;

namespace Tilehall.Desktop.Hosting;

/// <summary>
/// Which capture devices a run records from: the machine's microphones in the window, and a virtual one that hums a
/// short tune where there are none (headless runs, machines without a microphone), so voice recording works the same.
/// </summary>
internal static class Microphones
{
    public const string StandInName = "Virtual microphone";

    private const int StandInRate = 16000;

    public static void UseStandIn() => Microphone.UseDevices([new VirtualMicrophone(StandInName, StandInTune, StandInRate, loop: true)]);

    public static void UseMachines()
    {
        var found = OpenAlMicrophone.FindDevices();
        if (found.Count == 0)
        {
            EngineLog.Log("No microphone found; recording from the virtual one.");
            UseStandIn();
            return;
        }
        EngineLog.Log($"Microphones: {string.Join(", ", found.Select(m => m.Name))}.");
        Microphone.UseDevices(found);
    }

    /// <summary>Three soft notes with a little vibrato, two seconds, repeated for as long as it records. Made when a
    /// recording first reads it: it takes a millisecond, and most runs record nothing.</summary>
    private static float[] StandInTune()
    {
        float[] notes = [220f, 277.18f, 329.63f];
        var samples = new float[StandInRate * 2];
        int noteLength = samples.Length / notes.Length;
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            int note = i / noteLength;
            double t = i / (double)StandInRate;
            double hz = notes[Math.Min(note, notes.Length - 1)] * (1 + 0.01 * Math.Sin(2 * Math.PI * 5 * t));
            phase += 2 * Math.PI * hz / StandInRate;
            double within = (i % noteLength) / (double)noteLength;
            double envelope = Math.Sin(Math.PI * within);        // each note swells and fades, so the loop does not click
            samples[i] = (float)(0.3 * envelope * Math.Sin(phase));
        }
        return samples;
    }
}
