/*
 * Sends requests through NetManagerCS to a loopback server that echoes the target, then checks the
 * method, headers and body that arrived. Run starts one routine, ticks frames until the callback
 * has fired and returns the recorded request. The last two tests cover a routine whose scene
 * object is destroyed mid-request and the decision to launch a browser. That decision depends on
 * two statics, which Dispose resets.
 */
using System.Text;
using Tilehall.Engine.Http;
using Tilehall.Engine.Scene;
using Tilehall.Host.Tests.Net.Support;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Net;

/// <summary>The HTTP routines of <see cref="NetManagerCS"/> on real HTTP, and what opening a URL does on the desktop.</summary>
public sealed class NetManagerHttpTests : IDisposable
{
    private readonly NetHarness _net = new();
    private readonly LoopbackHttpServer _http = new(target => Encoding.UTF8.GetBytes("answer to " + target));
    private readonly NetManagerCS _client = new();
    private readonly Action<Uri> _launchBefore = NetManagerCS.LaunchBrowser;

    public void Dispose()
    {
        // The flag goes to false whatever it was before, while the launcher gets back the delegate
        // saved when the fixture was built.
        NetManagerCS.OpenUrlsInBrowser = false;
        NetManagerCS.LaunchBrowser = _launchBefore;
        _http.Dispose();
        _net.Dispose();
    }

    /// <summary>
    /// Takes the routine as a delegate that is handed the callback, so one helper serves the
    /// different overloads. Assert.Single also fails if the server recorded any request besides
    /// this one, such as a retry.
    /// </summary>
    private LoopbackHttpServer.Request Run(Action<Action<HttpDownload>> start)
    {
        HttpDownload? done = null;
        start(d => done = d);
        _net.TickUntil(() => done is not null, "the callback");
        Assert.Null(done!.Error);
        Assert.StartsWith("answer to ", done.Text);
        return Assert.Single(_http.Requests);
    }

    [Fact]
    public void AGetWithoutHeaders_IsAPlainGet()
    {
        // The cast picks the dictionary overload; a bare null would fit the JSON text overload as
        // well.
        var request = Run(cb => _client._HttpGetRequest(_http.BaseUrl + "a?x=1", (Dictionary<string, string>?)null, cb));
        Assert.Equal(("GET", "/a?x=1", ""), (request.Method, request.Target, request.Body));
        Assert.False(request.Headers.ContainsKey("X-Seat"));
    }

    [Fact]
    public void HeadersWithoutABody_MakeABodylessRequestCarryingThem()
    {
        var request = Run(cb => _client._HttpPostRequest(_http.BaseUrl + "b", null, new Dictionary<string, string> { ["X-Seat"] = "east" }, cb));
        // The routine has Post in its name, yet with a null body the server must see a GET.
        Assert.Equal(("GET", "east"), (request.Method, request.Headers["X-Seat"]));
    }

    [Fact]
    public void ABodyWithHeaders_IsPosted_WithItsContentType()
    {
        var request = Run(cb => _client._HttpPostRequest(_http.BaseUrl + "c", "{\"k\":1}"u8.ToArray(),
            new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Seat"] = "south" }, cb));
        Assert.Equal(("POST", "{\"k\":1}", "application/json", "south"),
            (request.Method, request.Body, request.Headers["Content-Type"], request.Headers["X-Seat"]));
    }

    [Fact]
    public void ScriptsGiveHeadersAsJsonText()
    {
        // One JSON property becomes one header, so this text must arrive as X-Seat with the value
        // west.
        var request = Run(cb => _client._HttpGetRequest(_http.BaseUrl + "d", """{"X-Seat":"west"}""", cb));
        Assert.Equal("west", request.Headers["X-Seat"]);
    }

    [Fact]
    public void AForm_IsPosted_AndNoForm_IsAGet()
    {
        var form = new HttpForm();
        form.AddField("seat", 3);
        var posted = Run(cb => _client._HttpPostRequest(_http.BaseUrl + "e", form, cb));
        Assert.Equal(("POST", "seat=3"), (posted.Method, posted.Body));
    }

    [Fact]
    public void NoForm_IsAPlainGet()
    {
        var request = Run(cb => _client._HttpPostRequest(_http.BaseUrl + "f", (HttpForm?)null, cb));
        Assert.Equal("GET", request.Method);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARoutineEndedBeforeItsRequestIsDone_NeverCallsBack(bool endTheRoutine)
    {
        // Holds back the answer until the test has seen the request, so the routine is still
        // pending when its object is destroyed. Declared before the server, it is disposed after
        // it, since the handler waits on it.
        using var gate = new ManualResetEventSlim();
        using var slow = new LoopbackHttpServer(_ => { gate.Wait(NetHarness.Guard); return "late"u8.ToArray(); });
        HttpDownload? done = null;
        _client._HttpGetRequest(slow.BaseUrl + "slow", (string?)null, d => done = d);
        _net.TickUntil(() => slow.Targets.Count == 1, "the request");
        if (endTheRoutine) EngineObject.DestroyImmediate(Common.AddTSRSceneObject("NetCoroutine", "NetManagerCoroutine"));
        gate.Set();
        // A callback that must not come gives nothing to wait for, so frames run for 200 ms to let
        // a wrong one show. The false case proves that the same request does call back.
        if (endTheRoutine) _net.TickFor(TimeSpan.FromMilliseconds(200));
        else _net.TickUntil(() => done is not null, "the callback");
        Assert.Equal(!endTheRoutine, done is not null);
    }

    /// <summary>
    /// The last two rows are refused although launching is allowed. On Unix, .NET parses a bare
    /// path such as /usr/bin/xterm as an absolute file URI, so a check that the text parses would
    /// not be enough.
    /// </summary>
    [Theory]
    [InlineData(false, "https://example.org/help", null)]
    [InlineData(true, "https://example.org/help", "https://example.org/help")]
    [InlineData(true, "file:///etc/passwd", null)]
    [InlineData(true, "/usr/bin/xterm", null)]
    public void OpeningAUrl_LogsIt_AndStartsTheBrowserOnlyWhenAllowed_OnHttpOnly(bool allowed, string url, string? launched)
    {
        var started = new List<string>();
        NetManagerCS.LaunchBrowser = uri => started.Add(uri.AbsoluteUri);
        NetManagerCS.OpenUrlsInBrowser = allowed;

        _client.openURLWebView(url);

        Assert.Equal(launched is null ? [] : [launched], started);
        // The line is expected in each case, including those where no browser starts.
        Assert.Contains(_net.Log.Lines, l => l.Message.EndsWith("[NetManagerCS]openURLWebView " + url));
    }
}
