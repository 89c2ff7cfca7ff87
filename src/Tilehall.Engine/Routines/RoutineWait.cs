namespace Tilehall.Engine.Routines;

/// <summary>What a suspended routine waits for.</summary>
internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Operation,
    Routine,
}
