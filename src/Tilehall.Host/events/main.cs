#pragma warning disable CS8981 // the scenes name this component "main"
using Tilehall.Engine.Scene;
using Wren;

/// <summary>Creates the notification center when it wakes and pumps it once per frame.</summary>
public class main : Behaviour
{
    protected override void Awake() => NotificationManager.Instance.Init();

    protected override void Update() => NotificationManager.Instance.Update();
}
