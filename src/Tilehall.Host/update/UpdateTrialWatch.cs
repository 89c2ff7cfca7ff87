using Tilehall.Engine.Scene;

/// <summary>Counts the frames a new version runs after its reset; at <see cref="HotUpdate.TrialFrames"/> it has booted.
/// Lives on "CSLuaEnvGo", which survives the scene load of the reset.</summary>
public sealed class UpdateTrialWatch : Behaviour
{
    private int _frames;

    internal void Restart()
    {
        _frames = 0;
        Enabled = true;
    }

    protected override void Update()
    {
        if (++_frames < HotUpdate.TrialFrames) return;
        Enabled = false;
        HotUpdate.TrialSurvived();
    }
}
