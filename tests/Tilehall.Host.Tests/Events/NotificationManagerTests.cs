/*
 * Covers NotificationManager, which queues messages by name in Notify and hands them to
 * subscribers when Update pumps the queue. The tests subscribe recording callbacks, notify, pump
 * one or more times and read the recorded calls, the queue in realCallbacks or the captured log.
 * The manager is a singleton with a static isInCalling flag, so both are reset before and after
 * each test.
 */
using Tilehall.Engine.Log;
using Tilehall.Host.Tests.Support;
using Wren;

namespace Tilehall.Host.Tests.Events;

public sealed class NotificationManagerTests : IDisposable
{
    private readonly EngineLogCapture _log = new();
    private readonly NotificationManager _center;
    private readonly List<string> _calls = new();

    public NotificationManagerTests()
    {
        // The old instance has to go before Instance is read; otherwise this test would inherit
        // subscriptions and queued messages from an earlier one.
        SingletonProvider<NotificationManager>.Clear();
        NotificationManager.isInCalling = false;
        _center = NotificationManager.Instance;
    }

    public void Dispose()
    {
        SingletonProvider<NotificationManager>.Clear();
        NotificationManager.isInCalling = false;
        _log.Dispose();
    }

    /// <summary>
    /// Writes who:name:value, with arrays in brackets, so a payload of 1 and "b" reads "a:m:[1,b]".
    /// </summary>
    private NotificationManager.MsgCallback Recorder(string who) => eb => _calls.Add($"{who}:{eb.MsgName}:{Describe(eb.MsgValue)}");

    private static string Describe(object? value) => value switch
    {
        null => "null",
        object?[] array => "[" + string.Join(",", array.Select(Describe)) + "]",
        _ => value.ToString()!,
    };

    /// <summary>
    /// Only a one-element payload is unwrapped; an empty array stays an array, and null stays null.
    /// </summary>
    public static TheoryData<object?[]?, string> Payloads => new()
    {
        { new object?[] { 7 }, "7" },
        { new object?[] { 1, "b" }, "[1,b]" },
        { new object?[0], "[]" },
        { null, "null" },
    };

    [Theory, MemberData(nameof(Payloads))]
    public void Notify_DeliversAtTheNextPumpOnly_UnwrappingASingleArgument(object?[]? args, string expected)
    {
        _center.Subscribe("m", Recorder("a"));
        _center.Notify("m", args);
        Assert.Empty(_calls);

        _center.Update();

        Assert.Equal([$"a:m:{expected}"], _calls);
    }

    [Fact]
    public void Notify_OfANameNobodySubscribed_QueuesNothing_ButAnEmptiedNameStillQueues()
    {
        _center.Notify("never", 1);
        Assert.Empty(_center.realCallbacks);

        var cb = Recorder("a");
        _center.Subscribe("m", cb);
        // Unsubscribing the last callback leaves the name known, so the next Notify still queues a
        // message, which the pump then delivers to nobody.
        _center.UnSubscribe("m", cb);
        _center.Notify("m", 1);
        Assert.Single(_center.realCallbacks);
        _center.Update();
        Assert.Empty(_calls);
    }

    [Fact]
    public void SubscribingTheSameCallbackTwice_CallsItOnce()
    {
        var cb = Recorder("a");
        _center.Subscribe("m", cb);
        _center.Subscribe("m", cb);
        _center.Notify("m", 1);
        _center.Update();
        Assert.Single(_calls);
    }

    [Fact]
    public void NotifyDuringDelivery_IsTransferredByOnePump_AndDeliveredByTheNext()
    {
        _center.Subscribe("first", _ => _center.Notify("second", "later"));
        _center.Subscribe("second", Recorder("b"));
        _center.Notify("first", 0);

        _center.Update();   // delivers "first", which posts "second"
        Assert.Empty(_calls);
        _center.Update();   // transfer only
        Assert.Empty(_calls);
        _center.Update();   // delivery
        Assert.Equal(["b:second:later"], _calls);
    }

    [Fact]
    public void ThrowingCallback_IsLogged_AndTheNextCallbackStillRuns()
    {
        _center.Subscribe("m", _ => throw new InvalidOperationException("boom"));
        _center.Subscribe("m", Recorder("b"));
        _center.Notify("m", 1);
        _center.Update();

        Assert.Equal(["b:m:1"], _calls);
        var error = Assert.Single(_log.Lines, l => l.Severity == LogSeverity.Error);
        Assert.StartsWith("CallbackError:m : System.InvalidOperationException: boom", error.Message);
    }

    [Fact]
    public void CallbackAddedDuringDelivery_IsReachedInTheSamePass()
    {
        // The pass over the callbacks sees additions as it goes, so the callback appended here
        // receives the message being delivered.
        _center.Subscribe("m", _ => _center.Subscribe("m", Recorder("late")));
        _center.Notify("m", 1);
        _center.Update();
        Assert.Equal(["late:m:1"], _calls);
    }

    [Fact]
    public void Reset_KeepsUnderscoreNames_AndQueuedPlainMessagesAreReportedDeleted()
    {
        _center.Subscribe("_kept", Recorder("k"));
        _center.Subscribe("plain", Recorder("p"));
        _center.Notify("plain", 1);
        _center.Notify("_kept", 2);

        // Drops the subscriptions of "plain" but not its queued message; the pump then finds no
        // such name and logs it.
        _center.Reset();
        _center.Update();

        Assert.Equal(["k:_kept:2"], _calls);
        Assert.Contains(_log.Lines, l => l.Message == "MSG_ALREADY_DELETED:plain" && l.Severity == LogSeverity.Log);
    }

    [Fact]
    public void ResetInsideItsOwnCallbacks_EndsThePump_AndTheBatchIsDeliveredAgain()
    {
        int calls = 0;
        // Resetting only on the first call removes "m" while its callbacks are being walked, and
        // the pump then fails with KeyNotFoundException.
        _center.Subscribe("m", _ => { calls++; if (calls == 1) _center.Reset(); });
        _center.Notify("m", 1);

        Assert.Throws<KeyNotFoundException>(() => _center.Update());
        // The exception leaves the flag set and the batch in the queue, so the next Update takes
        // up the same message again.
        Assert.True(NotificationManager.isInCalling);
        Assert.Single(_center.realCallbacks);

        _center.Update();   // the name is gone now: reported and skipped, and the pump returns to normal
        Assert.False(NotificationManager.isInCalling);
        Assert.Empty(_center.realCallbacks);
        Assert.Contains(_log.Lines, l => l.Message == "MSG_ALREADY_DELETED:m");
    }

    [Fact]
    public void MessageObject_WithoutArguments_IsNamedAfterItsRunTimeClass()
    {
        Assert.Equal("Wren.MessageObject", new MessageObject().MsgName);
        // FullName of a nested class includes its outer class, joined by a plus sign, so the name
        // depends on where the class is declared.
        Assert.Equal(typeof(DerivedMessage).FullName, new DerivedMessage().MsgName);
    }

    private sealed class DerivedMessage : MessageObject { }
}
