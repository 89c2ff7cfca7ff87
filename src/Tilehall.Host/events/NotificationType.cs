namespace Wren;

/// <summary>Message kinds defined beside the notification center for the scripts' use.</summary>
public enum NotificationType
{
    Gun_Fire = 0,
    Gun_KeyUp = 1,
    Throw_Bomb = 2,
    Gathering_Stength = 3,
    Controller_Change = 4,
    SetGesture_RecongizeState = 5,
    Gesture_Recongnize = 6,
    Gesture_Recongnize_Result = 7,
}
