using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;

namespace Tilehall.Engine.Tests.Fixtures;

public enum Suit { Bamboo, Characters, Dots }

/// <summary>Plain data authored inside a component.</summary>
public sealed class TileInfo
{
    public string Label = "";
    public int Rank;
    public SceneObject? Target;
}

public struct Slot
{
    public Vector2 Offset;
    public Recorder? Owner;
}

/// <summary>Records its Awake with what its fields held at that moment, so tests see that fields are set before waking.</summary>
public sealed class Authored : Behaviour
{
    public string Title = "";
    public int Count;
    public float Speed;
    public double Ratio;
    public bool Flag;
    public long Big;
    public Suit Suit;
    public int? Maybe;
    public Vector2 Offset;
    public Vector3 Place;
    public List<int> Numbers = new();
    public string[] Words = [];
    public TileInfo? Info;
    public List<TileInfo> Infos = new();
    public Slot Slot;
    public SceneObject? Other;
    public Recorder? OtherRecorder;
    public Authored? Peer;
    public IMarker? Marker;
    public Transform? OtherTransform;
    public TextAsset? Text;
    public Asset? AnyAsset;
    [Authored] private string _secret = "";
    private string _notAuthored = "default";
    public readonly int ReadOnlyField = 0;

    public string Secret => _secret;
    public string NotAuthored { get => _notAuthored; set => _notAuthored = value; }

    protected override void Awake() => CallLog.Record($"{Name}.Awake title={Title} other={Other?.Name ?? "null"}");
}

/// <summary>Same class name as an engine class would use, in another namespace, for the resolution order tests.</summary>
public sealed class Duplicate : Component;

public sealed class NotAComponent;
