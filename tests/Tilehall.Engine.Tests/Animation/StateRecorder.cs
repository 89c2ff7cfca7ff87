using Tilehall.Engine.Animation;
using Tilehall.Engine.Assets;

namespace Tilehall.Engine.Tests.Animation;

/// <summary>A state behaviour that notes what it is told, with its tag (and its note's text, when it has one), into a shared list.</summary>
public sealed class StateRecorder : StateMachineBehaviour
{
    public static readonly List<string> Log = new();

    public string tag = "";
    public TextAsset? note;

    protected override void OnEnable() => Log.Add($"{tag}.enable" + (note is null ? "" : $"({note.Text})"));
    protected override void OnDisable() => Log.Add($"{tag}.disable");
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add($"{tag}.enter({stateInfo.Name})");
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Log.Add($"{tag}.exit({stateInfo.Name}@{stateInfo.NormalizedTime:0.##},layer {layerIndex})");
}
