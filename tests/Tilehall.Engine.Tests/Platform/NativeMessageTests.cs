/*
 * Checks the queue that carries messages from native code, possibly on other threads, to methods
 * of scene objects. `SendMessage` only queues; the next tick looks up the target and calls the
 * method by name, ahead of the updates. `Inbox` notes each message with its thread, which lets a
 * test check order and thread together.
 */
using Tilehall.Engine.Platform;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Platform;

public sealed class Inbox : Behaviour
{
    public readonly List<(string Message, int Thread)> Received = new();
    /// <summary>
    /// Private and never called directly: messages find it by its name, so the name has to match
    /// the one sent.
    /// </summary>
    private void OnMessage(string message) => Received.Add((message, Environment.CurrentManagedThreadId));
}

/// <summary>Notes its first Update into the inbox's list, to place message delivery in the frame.</summary>
public sealed class UpdateMarker : Behaviour
{
    public List<(string Message, int Thread)>? Into;
    /// <summary>
    /// Adds an entry on every `Update` while `Into` is set.
    /// </summary>
    protected override void Update() => Into?.Add(("update", Environment.CurrentManagedThreadId));
}

public sealed class NativeMessageTests : EngineTest
{
    [Fact]
    public void Messages_ArriveEarlyInTheFrame_BeforeTheUpdates()
    {
        var o = new SceneObject("Response");
        var inbox = o.AddComponent<Inbox>();
        // Sharing the inbox's list puts messages and updates into one sequence.
        o.AddComponent<UpdateMarker>().Into = inbox.Received;
        Loop.Tick(0.1f);
        // Drops the marker left by the first frame, so that only the frame with the message is
        // compared.
        inbox.Received.Clear();

        NativeMessages.SendMessage("Response", "OnMessage", "result");
        Loop.Tick(0.1f);

        Assert.Equal(["result", "update"], inbox.Received.Select(r => r.Message));
    }

    private static int MainThread => Environment.CurrentManagedThreadId;

    [Fact]
    public void MessagesFromOtherThreads_AreDeliveredInTheNextFrame_OnTheMainThread_InOrder()
    {
        var tsr = new SceneObject("TSR");
        var response = new SceneObject("Response");
        response.SetParent(tsr);
        var inbox = response.AddComponent<Inbox>();

        var sdkThread = new Thread(() =>
        {
            // A path and a bare name both reach the same object.
            NativeMessages.SendMessage("TSR/Response", "OnMessage", "first");
            NativeMessages.SendMessage("Response", "OnMessage", "second");
        });
        sdkThread.Start();
        // Both messages are queued once the thread has ended, so an empty inbox shows that sending
        // does not deliver.
        sdkThread.Join();
        Assert.Empty(inbox.Received);

        Loop.Tick(0.1f);

        Assert.Equal([("first", MainThread), ("second", MainThread)], inbox.Received);
        Assert.Equal(0, NativeMessages.Pending);
    }

    [Fact]
    public void MessagesWithoutATarget_OrWithoutAReceiver_AreDropped_WithAWarning()
    {
        new SceneObject("Quiet").AddComponent<Inbox>();
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Inbox>();
        // An inactive object is treated like a missing one, whereas "Quiet" is found but has no
        // method of that name.
        hidden.SetActive(false);

        NativeMessages.SendMessage("Nobody", "OnMessage", "x");
        NativeMessages.SendMessage("Hidden", "OnMessage", "x");
        NativeMessages.SendMessage("Quiet", "OnOther", "x");
        Loop.Tick(0.1f);

        Assert.Equal(
            ["Warning: Native message 'OnMessage' for 'Nobody': no active object of that name",
             "Warning: Native message 'OnMessage' for 'Hidden': no active object of that name",
             "Warning: Native message 'OnOther' for 'Quiet' has no receiver"],
            LogLines);
        Assert.Empty(hidden.GetComponent<Inbox>()!.Received);
    }

    [Fact]
    public void ANewWorld_StartsWithoutTheOldWorldsMessages()
    {
        NativeMessages.SendMessage("Response", "OnMessage", "stale");

        // No tick follows: creating the loop must itself empty the static queue.
        _ = new Tilehall.Engine.Loop.EngineLoop();

        Assert.Equal(0, NativeMessages.Pending);
    }
}
