namespace Wren;

/// <summary>A message of the notification center: a name and an untyped payload.</summary>
public class MessageObject
{
    public object? MsgValue;
    public string MsgName;

    /// <summary>Names the message after the run-time class, so a derived message class names its messages after itself.</summary>
    public MessageObject()
    {
        MsgName = GetType().FullName!;
    }

    public MessageObject(string msgName, object? ev)
    {
        MsgValue = ev;
        MsgName = msgName;
    }
}
