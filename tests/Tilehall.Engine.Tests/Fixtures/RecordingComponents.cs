using Tilehall.Engine.Scene;

namespace Tilehall.Engine.Tests.Fixtures;

/// <summary>Records every lifecycle hook except the per-frame ones.</summary>
public class Recorder : Behaviour
{
    protected virtual string Tag => Name;
    protected override void Awake() => CallLog.Record($"{Tag}.Awake");
    protected override void OnEnable() => CallLog.Record($"{Tag}.OnEnable");
    protected override void Start() => CallLog.Record($"{Tag}.Start");
    protected override void OnDisable() => CallLog.Record($"{Tag}.OnDisable");
    protected override void OnDestroy() => CallLog.Record($"{Tag}.OnDestroy");
    protected override void OnApplicationPause(bool paused) => CallLog.Record($"{Tag}.OnApplicationPause({paused})");
}

/// <summary>A second recorder class, so one object can carry two distinguishable recorders.</summary>
public sealed class OtherRecorder : Recorder
{
    protected override string Tag => Name + "/other";
}

/// <summary>Records the per-frame hooks too.</summary>
public class TickRecorder : Recorder
{
    protected override void Update() => CallLog.Record($"{Tag}.Update");
    protected override void LateUpdate() => CallLog.Record($"{Tag}.LateUpdate");
}

/// <summary>A plain component (not a behaviour) that records its hooks.</summary>
public sealed class PlainRecorder : Component
{
    protected override void Awake() => CallLog.Record($"{Name}.plain.Awake");
    protected override void OnEnable() => CallLog.Record($"{Name}.plain.OnEnable");
    protected override void Start() => CallLog.Record($"{Name}.plain.Start");
    protected override void Update() => CallLog.Record($"{Name}.plain.Update");
    protected override void OnDisable() => CallLog.Record($"{Name}.plain.OnDisable");
    protected override void OnDestroy() => CallLog.Record($"{Name}.plain.OnDestroy");
}

public interface IMarker;

public sealed class MarkedBehaviour : Behaviour, IMarker;
