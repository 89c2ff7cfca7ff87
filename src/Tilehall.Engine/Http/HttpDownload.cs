using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Tilehall.Engine.Routines;

namespace Tilehall.Engine.Http;

/// <summary>
/// One HTTP request on a shared <see cref="HttpClient"/>. The network work runs on the thread pool, but the results
/// become visible (and <see cref="AsyncOperation.IsDone"/> flips, and Completed handlers run) only on the main thread:
/// the frame loop moves finished downloads over once per frame, and blocking waiters do it while they wait.
/// A frame routine can yield a download to wait for it.
/// </summary>
public sealed class HttpDownload : AsyncOperation
{
    private static readonly ConcurrentQueue<HttpDownload> s_finished = new();
    private static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>();

    private readonly CancellationTokenSource _cancel = new();
    private readonly ManualResetEventSlim _workerDone = new();
    private readonly object _stateLock = new();
    private bool _published;            // the worker's results were queued for the main thread
    private bool _abandoned;            // timed out or aborted: the worker's results are dropped

    // Written by the worker before it publishes, read by the main thread after.
    private string? _workerError;
    private int _workerStatus;
    private byte[]? _workerBytes;
    private Dictionary<string, string>? _workerHeaders;
    private string? _text;

    private HttpDownload(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>Null on success; otherwise the transport error, or "HTTP/1.1 404 Not Found" for a status outside 2xx.</summary>
    public string? Error { get; private set; }

    /// <summary>The response status, or 0 when no response came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>
    /// The response body (empty when the response had none, error statuses included), or null when no response came
    /// back at all (transport error, time-out, abort). Callers that retry on "no body" rely on that difference.
    /// </summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text, or null without a body.</summary>
    public string? Text => Bytes is null ? null : _text ??= Encoding.UTF8.GetString(Bytes);

    /// <summary>Response and content headers (names case-insensitive, repeated values joined with ", ").</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = s_noHeaders;

    public static HttpDownload Get(string url, IReadOnlyDictionary<string, string>? headers = null) =>
        Start(HttpMethod.Get, url, null, headers);

    /// <summary>A form post (application/x-www-form-urlencoded) of the form's fields in order.</summary>
    public static HttpDownload Post(string url, HttpForm form, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Start(HttpMethod.Post, url, new FormUrlEncodedContent(form.Fields), headers);
    }

    /// <summary>A form post (application/x-www-form-urlencoded).</summary>
    public static HttpDownload Post(string url, IReadOnlyDictionary<string, string> form, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Start(HttpMethod.Post, url, new FormUrlEncodedContent(form), headers);
    }

    public static HttpDownload PostBody(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var content = new ByteArrayContent(body);
        if (!string.IsNullOrEmpty(contentType)) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return Start(HttpMethod.Post, url, content, headers);
    }

    /// <summary>Main thread: completes every download whose network work has finished. The frame loop calls it each frame.</summary>
    public static void PumpCompletions()
    {
        while (s_finished.TryDequeue(out var d)) d.CompleteFromWorker();
    }

    /// <summary>
    /// Blocks the main thread until the download is done or <paramref name="limit"/> has passed (no limit when null).
    /// On time-out the request is cancelled and the download completes with the error "timed out" and no body.
    /// Returns whether the download finished by itself. Other downloads that finish meanwhile complete too.
    /// </summary>
    public bool WaitBlocking(TimeSpan? limit = null)
    {
        var deadline = limit is { } l ? DateTime.UtcNow + l : DateTime.MaxValue;
        while (!IsDone)
        {
            PumpCompletions();
            if (IsDone) break;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                Abandon("timed out");
                break;
            }
            _workerDone.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
        return !_abandoned;
    }

    /// <summary>Cancels the request; main thread. It completes at once with the error "aborted" (nothing if already done).</summary>
    public void Abort() => Abandon("aborted");

    /// <summary>For tests: waits until the network work has ended, without completing the download.</summary>
    internal bool WaitForWorker(TimeSpan limit) => _workerDone.Wait(limit);

    private static HttpDownload Start(HttpMethod method, string url, HttpContent? content, IReadOnlyDictionary<string, string>? headers)
    {
        ArgumentNullException.ThrowIfNull(url);
        var d = new HttpDownload(method.Method, url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            content?.Dispose();
            d._workerError = $"invalid URL '{url}'";
            d.Publish();
            return d;
        }
        var request = new HttpRequestMessage(method, uri) { Content = content };
        if (headers is not null)
            foreach (var (name, value) in headers)
                if (!request.Headers.TryAddWithoutValidation(name, value) && content is not null)
                    content.Headers.TryAddWithoutValidation(name, value);
        _ = Task.Run(() => d.RunAsync(request));
        return d;
    }

    private async Task RunAsync(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await SharedClient.Instance.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false))
            {
                _workerStatus = (int)response.StatusCode;
                _workerHeaders = CollectHeaders(response);
                var body = await response.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
                _workerBytes = body;
                if (!response.IsSuccessStatusCode)
                    _workerError = $"HTTP/{response.Version.Major}.{response.Version.Minor} {_workerStatus} {response.ReasonPhrase}".TrimEnd();
            }
        }
        catch (Exception ex)
        {
            _workerBytes = null;
            _workerError = ex is OperationCanceledException ? "aborted" : ex.InnerException?.Message is { } inner ? $"{ex.Message} ({inner})" : ex.Message;
        }
        finally
        {
            Publish();
        }
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return all;

        void Add(HttpHeaders headers)
        {
            foreach (var (name, values) in headers)
                all[name] = all.TryGetValue(name, out var earlier) ? earlier + ", " + string.Join(", ", values) : string.Join(", ", values);
        }
    }

    private void Publish()
    {
        lock (_stateLock)
        {
            if (!_abandoned && !_published)
            {
                _published = true;
                s_finished.Enqueue(this);
            }
        }
        _workerDone.Set();
    }

    private void CompleteFromWorker()
    {
        if (IsDone) return;
        Error = _workerError;
        StatusCode = _workerStatus;
        Bytes = _workerBytes;
        ResponseHeaders = _workerHeaders ?? s_noHeaders;
        MarkDone();
    }

    private void Abandon(string reason)
    {
        if (IsDone) return;
        bool finishedMeanwhile;
        lock (_stateLock)
        {
            finishedMeanwhile = _published;
            if (!finishedMeanwhile) _abandoned = true;
        }
        if (finishedMeanwhile)
        {
            PumpCompletions();          // the worker finished just now: its results win
            return;
        }
        _cancel.Cancel();
        Error = reason;
        StatusCode = 0;
        Bytes = null;
        MarkDone();
    }

    // Made at the first request rather than with the class: the frame loop touches the class every frame, and an
    // HTTP client loads the network and TLS stacks (some 4 ms of a start that may never download anything).
    private static class SharedClient
    {
        public static readonly HttpClient Instance = new() { Timeout = Timeout.InfiniteTimeSpan };
    }
}
