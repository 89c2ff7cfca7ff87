using System.Collections;
using System.Diagnostics;
using System.Text;
using Tarn;
using Tessera.NetClient;
using Tilehall.Engine.Http;
using Tilehall.Engine.Scripting;

/// <summary>
/// The client the game uses: in <see cref="TesseraClientProtoMode.Custom"/> mode every received message goes to one
/// script callback as JSON text, and disconnects and resets go to script callbacks instead of the emitter. It also
/// runs plain HTTP requests as frame routines on <see cref="NetManagerCoroutine"/>.
/// </summary>
public class NetManagerCS : TesseraClient
{
    private const string LogTag = "NetManagerCS";

    /// <summary>The game server the executable started or was pointed at, as "host:port" (a path may follow), for
    /// <c>InitClient(NetManagerCS.defaultServerAddress, -1)</c>; null when the run has no server.</summary>
    public static string? defaultServerAddress;

    /// <summary>True while the executable's embedded server is starting (in the background: the game does not wait
    /// for it); <see cref="defaultServerAddress"/> is set before this turns false. Scripts read it to say so.</summary>
    public static bool serverStarting
    {
        get => Volatile.Read(ref s_serverStarting);
        internal set => Volatile.Write(ref s_serverStarting, value);
    }

    private static bool s_serverStarting;

    /// <summary>Whether <see cref="openURLWebView"/> may start the system browser. A host setting, off by default
    /// and not visible to scripts: a script cannot turn it on.</summary>
    public static bool OpenUrlsInBrowser;

    /// <summary>What starts the browser on an http(s) URL; replaced in tests.</summary>
    internal static Action<Uri> LaunchBrowser { get; set; } = StartSystemBrowser;

    private readonly NetManagerCoroutine m_coroutineManager;
    private Action? m_onReset;
    private Action<int, uint, string, Utf8Text>? m_onProcessMessage;
    private Action<int>? m_onDisconnect;

    public NetManagerCS()
    {
        m_coroutineManager = (NetManagerCoroutine)Common.AddTSRSceneObject("NetCoroutine", "NetManagerCoroutine");
        SetProtoModel(TesseraClientProtoMode.Custom);
    }

    public void RegResetCallback(Action? cb) => m_onReset = cb;

    /// <summary>The message callback: (message type, id, route, body as JSON text); pushes come with id 0, responses
    /// with their request's id and route. The text is lent for the call: a script gets it as a Lua string made from
    /// the received bytes, C# code as <see cref="Utf8Text"/> (its <c>ToString()</c> for a string to keep).</summary>
    public void RegProcessMessage(Action<int, uint, string, Utf8Text>? cb) => m_onProcessMessage = cb;

    public void RegDisconnect(Action<int>? cb) => m_onDisconnect = cb;

    /// <summary>Every decoded message, whatever the mode, to the message callback.</summary>
    public override void ProcessMessage(Message msg) =>
        m_onProcessMessage?.Invoke((int)msg.type, msg.id, msg.route, new Utf8Text(Encoding.UTF8.GetBytes(msg.text)));

    /// <summary>A message from the connection: its text straight to the callback, nothing made on the way.</summary>
    public override void ProcessMessage(in MessageText msg) =>
        m_onProcessMessage?.Invoke((int)msg.Type, msg.Id, msg.Route, new Utf8Text(msg.Utf8));

    /// <summary>Only the script's disconnect callback: no event, no reset; the script decides what follows.</summary>
    public override void Disconnect(int err) => m_onDisconnect?.Invoke(err);

    /// <summary>Only the script's reset callback.</summary>
    public override void Reset() => m_onReset?.Invoke();

    /// <summary>Logs the URL; starts the system browser on it only when <see cref="OpenUrlsInBrowser"/> allows and the
    /// URL is http or https (anything else could name a file or a program).</summary>
    public void openURLWebView(string url)
    {
        Log.Info("openURLWebView " + url, LogTag);
        if (!OpenUrlsInBrowser) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Waring("openURLWebView: not an http(s) URL, not opened: " + url, LogTag);
            return;
        }
        try
        {
            LaunchBrowser(uri);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Waring("openURLWebView: the browser could not be started: " + e.Message, LogTag);
        }
    }

    /// <summary>A get with the headers (none when null); <paramref name="cb"/> gets the finished request.</summary>
    public void _HttpGetRequest(string url, Dictionary<string, string>? headerCntr, Action<HttpDownload>? cb) =>
        m_coroutineManager.StartRoutine(HeaderRoutine(url, null, headerCntr, cb));

    /// <summary>The script form: headers as a JSON object of strings, or nil.</summary>
    public void _HttpGetRequest(string url, string? headerJson, Action<HttpDownload>? cb) =>
        _HttpGetRequest(url, ParseHeaders(headerJson), cb);

    /// <summary>A form post, or a plain get when <paramref name="form"/> is null.</summary>
    public void _HttpPostRequest(string url, HttpForm? form, Action<HttpDownload>? cb) =>
        m_coroutineManager.StartRoutine(FormRoutine(url, form, cb));

    /// <summary>A post of the body with the headers; a get carrying the headers when there is no body; a plain get
    /// when both are null.</summary>
    public void _HttpPostRequest(string url, byte[]? dataCntr, Dictionary<string, string>? headerCntr, Action<HttpDownload>? cb) =>
        m_coroutineManager.StartRoutine(HeaderRoutine(url, dataCntr, headerCntr, cb));

    public void _HttpPostRequest(string url, byte[]? dataCntr, string? headerJson, Action<HttpDownload>? cb) =>
        _HttpPostRequest(url, dataCntr, ParseHeaders(headerJson), cb);

    // A routine stopped before its request is done (the component destroyed) never calls back.
    private static IEnumerator FormRoutine(string url, HttpForm? form, Action<HttpDownload>? cb)
    {
        var request = form is null ? HttpDownload.Get(url) : HttpDownload.Post(url, form);
        yield return request;
        cb?.Invoke(request);
    }

    private static IEnumerator HeaderRoutine(string url, byte[]? body, Dictionary<string, string>? headers, Action<HttpDownload>? cb)
    {
        HttpDownload request;
        if (body is not null)
        {
            // The content type travels with the body; without one the body goes as a form's would.
            string contentType = "application/x-www-form-urlencoded";
            Dictionary<string, string>? others = null;
            if (headers is not null)
            {
                others = new Dictionary<string, string>(headers.Count, StringComparer.OrdinalIgnoreCase);
                foreach (var (name, value) in headers)
                {
                    if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
                    else others[name] = value;
                }
            }
            request = HttpDownload.PostBody(url, body, contentType, others);
        }
        else
        {
            request = HttpDownload.Get(url, headers);
        }
        yield return request;
        cb?.Invoke(request);
    }

    private static Dictionary<string, string>? ParseHeaders(string? headerJson)
    {
        if (headerJson is null) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in JsonBody.Parse(Encoding.UTF8.GetBytes(headerJson)))
            headers[name] = value?.ToString() ?? "";
        return headers;
    }

    private static void StartSystemBrowser(Uri uri)
    {
        // The URL goes as one argument, never through a shell.
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri } };
        Process.Start(start)?.Dispose();
    }
}
