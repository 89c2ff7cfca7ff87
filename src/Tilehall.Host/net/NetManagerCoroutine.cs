using Tilehall.Engine.Scene;

/// <summary>Runs the HTTP routines of <see cref="NetManagerCS"/>; on the child "NetCoroutine" of "TSR", shared by every client.</summary>
public class NetManagerCoroutine : Behaviour
{
}
