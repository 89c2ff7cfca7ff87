/*
 * Checks `HttpDownload` against a small HTTP server on the loopback interface, whose replies are
 * chosen by `Answer` from the request path. A download works in the background, and its results
 * become visible either when the loop ticks or when `WaitBlocking` is called. Most tests use the
 * blocking way through `Finished`; those about threads, routines and cancelling use
 * `WaitForWorker`, which waits for the background part without publishing anything, and then tick.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tilehall.Engine.Http;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Tests.Fixtures;

namespace Tilehall.Engine.Tests.Http;

public sealed class HttpDownloadTests : EngineTest
{
    /// <summary>
    /// Upper bound for waits that should succeed; it only matters when a test is failing, and it
    /// exceeds the 5 s delay of "/slow".
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly LoopbackHttpServer _server = new(Answer);

    /// <summary>
    /// Static because the field initializer of `_server` refers to it. "/echo" sends back the body
    /// together with the request's own Content-Type, which lets a test see what was sent by looking
    /// at the response.
    /// </summary>
    private static CannedResponse Answer(ReceivedRequest r) => r.Path switch
    {
        "/hello" => new(200, "OK", "héllo"),
        "/echo" => new(200, "OK", Encoding.UTF8.GetString(r.Body), r.Headers.GetValueOrDefault("Content-Type", "")),
        "/empty" => new(204, "No Content", ""),
        "/slow" => new(200, "OK", "late", Delay: TimeSpan.FromSeconds(5)),
        _ => new(404, "Not Found", "nothing here"),
    };

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Turns a hanging download into a failed assertion. No tick is needed afterwards, since
    /// `WaitBlocking` itself completes the download.
    /// </summary>
    private static HttpDownload Finished(HttpDownload d)
    {
        Assert.True(d.WaitBlocking(Patience), "the download did not finish in time");
        return d;
    }

    [Fact]
    public void Get_ReturnsBodyStatusAndHeaders_AndSendsRequestHeaders()
    {
        var d = Finished(HttpDownload.Get(_server.BaseUrl + "/hello", new Dictionary<string, string> { ["X-Client"] = "tilehall" }));
        Assert.Null(d.Error);
        Assert.Equal(200, d.StatusCode);
        Assert.Equal("héllo", d.Text);
        // Looked up in lower case on purpose: header names must be found whatever their case.
        Assert.Equal("yes", d.ResponseHeaders["x-test"]);
        Assert.Equal("text/plain", d.ResponseHeaders["Content-Type"]);
        Assert.Equal("tilehall", _server.Received.Single().Headers["X-Client"]);
    }

    [Fact]
    public void Post_SendsAnUrlEncodedForm()
    {
        var d = Finished(HttpDownload.Post(_server.BaseUrl + "/echo", new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y&z" }));
        // Form encoding turns the space into "+" and the "&" inside the value into "%26", so it
        // cannot be taken for a field separator.
        Assert.Equal("a=1&b=x+y%26z", d.Text);
        Assert.Equal("POST", _server.Received.Single().Method);
        Assert.StartsWith("application/x-www-form-urlencoded", d.ResponseHeaders["Content-Type"]);
    }

    [Fact]
    public void PostBody_SendsTheBytesWithTheContentType()
    {
        var d = Finished(HttpDownload.PostBody(_server.BaseUrl + "/echo", Encoding.UTF8.GetBytes("{\"k\":1}"), "application/json"));
        Assert.Equal("{\"k\":1}", d.Text);
        Assert.Equal("application/json", d.ResponseHeaders["Content-Type"]);
    }

    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found", "nothing here")]
    [InlineData("/empty", 204, null, "")]
    public void Status_SetsErrorOutside2xx_AndAResponseAlwaysHasABody_EvenAnEmptyOne(string path, int status, string? error, string text)
    {
        var d = Finished(HttpDownload.Get(_server.BaseUrl + path));
        // An error is set for 404 although its body is still readable, and 204 counts as success.
        // `Bytes` is then empty and not null; null is what a download without any response gives.
        Assert.Equal((status, error, text), (d.StatusCode, d.Error, d.Text));
        Assert.NotNull(d.Bytes);
    }

    [Fact]
    public void PostOfAnHttpForm_KeepsFieldOrderAndRepeatedNames()
    {
        var form = new HttpForm();
        form.AddField("z", "1");
        form.AddField("a", 2);
        form.AddField("z", "3");
        // A dictionary could not hold "z" twice, which is why the form has its own overload.
        var d = Finished(HttpDownload.Post(_server.BaseUrl + "/echo", form));
        Assert.Equal("z=1&a=2&z=3", d.Text);
    }

    [Fact]
    public void ConnectionRefused_GivesAnErrorAndNoBody()
    {
        // Port 0 lets the system pick a free port. It has to be read before `Stop`, while the
        // listener is still bound.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();                                     // nothing listens there now

        var d = Finished(HttpDownload.Get($"http://127.0.0.1:{port}/"));
        Assert.False(string.IsNullOrEmpty(d.Error));
        // Status 0 together with null `Bytes` tells "no response at all" from an HTTP error, which
        // carries a status and a body.
        Assert.Equal(0, d.StatusCode);
        Assert.Null(d.Bytes);
        Assert.Null(d.Text);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void UnusableUrls_CompleteWithAnError(string url)
    {
        // Bad addresses are reported through `Error` like other failures, so `Get` must not throw
        // for them.
        var d = Finished(HttpDownload.Get(url));
        Assert.StartsWith("invalid URL", d.Error);
        Assert.Null(d.Bytes);
    }

    [Fact]
    public void Completion_IsSeenOnlyOnTheMainThread_WhenTheFrameTicks()
    {
        var d = HttpDownload.Get(_server.BaseUrl + "/hello");
        // Managed thread ids are positive, so -1 can only mean that the event was not raised.
        int completedOn = -1;
        d.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // The response has arrived at this point, yet nothing may show until the tick below
        // publishes it.
        Assert.True(d.WaitForWorker(Patience));
        Assert.False(d.IsDone);
        Assert.Null(d.Bytes);

        Loop.Tick(0.1f);
        Assert.True(d.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal("héllo", d.Text);
    }

    [Fact]
    public void ARoutineYieldingADownload_ResumesInTheFrameItCompletes()
    {
        var host = new SceneObject("net").AddComponent<RoutineHostForHttp>();
        var d = HttpDownload.Get(_server.BaseUrl + "/hello");
        string? seen = null;
        var r = host.StartRoutine(Fetch());
        Assert.True(d.WaitForWorker(Patience));
        // One tick must do both steps, publish the result and then resume the routine; in the
        // other order the routine would still be waiting.
        Loop.Tick(0.1f);
        Assert.False(r.IsRunning);
        Assert.Equal("héllo", seen);

        IEnumerator Fetch()
        {
            yield return d;
            seen = d.Text;
        }
    }

    [Fact]
    public void WaitBlocking_WithALimit_CancelsASlowRequest_AndReportsNoBody()
    {
        var started = DateTime.UtcNow;
        var d = HttpDownload.Get(_server.BaseUrl + "/slow");
        Assert.False(d.WaitBlocking(TimeSpan.FromMilliseconds(200)));
        // Below the server's 5 s delay, so passing shows that the wait gave up by itself and did
        // not sit out the response.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(3));
        Assert.True(d.IsDone);
        Assert.Equal("timed out", d.Error);
        Assert.Null(d.Bytes);
        Assert.True(d.WaitForWorker(Patience));           // the cancelled request ends without changing the results
        Loop.Tick(0.1f);
        Assert.Equal("timed out", d.Error);
    }

    [Fact]
    public void Abort_CompletesAtOnce()
    {
        var d = HttpDownload.Get(_server.BaseUrl + "/slow");
        // No tick and no wait follow: `Abort` has to complete the download within the call.
        d.Abort();
        Assert.True(d.IsDone);
        Assert.Equal("aborted", d.Error);
    }
}

/// <summary>
/// Adds nothing to `Behaviour`; it exists so that a scene object has a component on which a routine
/// can be started.
/// </summary>
public sealed class RoutineHostForHttp : Behaviour;
