/*
 * Checks that the desktop activity answers a login the way a device would: some time later, as a
 * JSON message to the `OnMessage` method of the "Response" object under "TSR". The answer is
 * delivered only during a tick, so the test alternates short sleeps with ticks until it arrives.
 */
using System.Text.Json;
using Tilehall.Engine.Platform;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Platform;

public sealed class DesktopActivityTests : EngineTest
{
    /// <summary>
    /// Read before the test shortens the static delay, so that `Dispose` can put it back.
    /// </summary>
    private readonly TimeSpan _delay = DesktopActivity.LoginDelay;

    public override void Dispose()
    {
        DesktopActivity.LoginDelay = _delay;
        base.Dispose();
    }

    [Fact]
    public void Login_AnswersLater_ThroughTheResponseObject_WithTheMessageIdAndAFakeUser()
    {
        var tsr = new SceneObject("TSR");
        var response = new SceneObject("Response");
        response.SetParent(tsr);
        var inbox = response.AddComponent<Inbox>();
        DesktopActivity.LoginDelay = TimeSpan.FromMilliseconds(20);

        new DesktopActivity().login("login-1");
        Loop.Tick(0.01f);
        Assert.Empty(inbox.Received);                 // not at once: the answer comes from another thread, later

        // Ends the polling after 5 s; `Assert.Single` then fails on the empty inbox.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (inbox.Received.Count == 0 && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            Loop.Tick(0.01f);
        }

        using var message = JsonDocument.Parse(Assert.Single(inbox.Received).Message);
        Assert.Equal("login-1", message.RootElement.GetProperty("msgId").GetString());
        // `msgBody` is a string that itself holds JSON, so it needs a second parse.
        using var user = JsonDocument.Parse(message.RootElement.GetProperty("msgBody").GetString()!);
        Assert.Equal(0, user.RootElement.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(user.RootElement.GetProperty("userId").GetString()));
    }
}
