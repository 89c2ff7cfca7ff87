/*
 * Starts a real server over a temporary folder and checks which files it hands out. A file named
 * secret.txt lies one level above the served folder, so a path that climbs out would find
 * something to return. Requests go both through HttpClient and as raw request lines, and Resolve
 * is also tested directly. The last test loads the options from a JSON file and follows them into
 * the HTTP answers and the handshake.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tilehall.Server.Http;

namespace Tilehall.Server.Tests;

public sealed class FolderEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// The parent of the served folder, holding what must not be served.
    /// </summary>
    private readonly string _base = Directory.CreateTempSubdirectory("tilehall-files-").FullName;
    private string Root => Path.Combine(_base, "upd");
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "res"));
        File.WriteAllText(Path.Combine(Root, "res", "ui.ab"), "bundle");
        File.WriteAllText(Path.Combine(Root, "version.txt"), "42");
        // Beside Root, not in it: "/files/../secret.txt" would reach it if ".." were followed.
        File.WriteAllText(Path.Combine(_base, "secret.txt"), "secret");
        _server = await GameServer.StartAsync(new GameServerOptions { FilesRoot = Root });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer uses the folder when it is deleted.
        await _server.DisposeAsync();
        Directory.Delete(_base, recursive: true);
    }

    /// <summary>A request line sent as written: HTTP clients would tidy "../" away before sending it.</summary>
    private async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; otherwise
        // ReadToEndAsync would wait until the time-out.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        var response = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(5));
        // "HTTP/1.1 200 OK" splits into three parts, and the second is the status.
        int status = int.Parse(response.Split(' ', 3)[1]);
        // The body starts four characters after the start of the blank line's \r\n\r\n. It is
        // taken as sent, with no transfer encoding undone.
        return (status, response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    [Theory]
    [InlineData("/files/version.txt", "42")]
    [InlineData("/files/res/ui.ab", "bundle")]
    public async Task FilesInTheFolder_AreServed(string target, string body)
    {
        using var http = new HttpClient { BaseAddress = _server.HttpUri };
        Assert.Equal(body, await http.GetStringAsync(target));
        // The raw way must work for good paths too, or the 404 answers in the next test would
        // prove nothing.
        Assert.Equal((200, body), await RawGetAsync(target));
    }

    /// <summary>
    /// Covers plain "..", dots and slashes written as %2e and %2f, and a backslash as %5c. The last
    /// three stay inside the folder but name a missing file, a directory and the root itself.
    /// </summary>
    [Theory]
    [InlineData("/files/../secret.txt")]
    [InlineData("/files/res/../../secret.txt")]
    [InlineData("/files/%2e%2e/secret.txt")]
    [InlineData("/files/..%2fsecret.txt")]
    [InlineData("/files/..%5csecret.txt")]
    [InlineData("/files/res%2f..%2f..%2fsecret.txt")]
    [InlineData("/files/%2e%2e%2fsecret.txt")]
    [InlineData("/files/missing.txt")]
    [InlineData("/files/res")]
    [InlineData("/files/")]
    public async Task PathsOutsideTheFolderOrMissing_AreNotFound(string target)
    {
        var (status, body) = await RawGetAsync(target);
        Assert.Equal(404, status);
        // The word is both the file's content and part of its name, so an error page repeating the
        // path would fail as well.
        Assert.DoesNotContain("secret", body);
    }

    /// <summary>
    /// Calls Resolve without HTTP in between, so no URL handling can tidy the path first. A null
    /// result means refused, and the root is passed with its trailing separator.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("res/../../secret.txt")]
    [InlineData("..%2Fsecret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\0b")]
    public void Resolve_RefusesEscapes(string path) =>
        Assert.Null(FolderEndpoint.Resolve(Path.GetFullPath(Root) + Path.DirectorySeparatorChar, path));

    [Fact]
    public async Task OptionsFromAJsonFile_AreUsed()
    {
        var file = Path.Combine(_base, "server.json");
        File.WriteAllText(file, """
            { "heartbeat": 3, "dict": { "a.b": 4 }, "files": "upd", "filesPath": "/hot",
              "protos": { "server": { "x": { "__messages": {} } }, "client": {} } }
            """);
        var options = GameServerOptions.Load(file);
        // "upd" is relative and must come out as a folder beside the JSON file. No time-out is
        // given, so it is twice the heartbeat: 2 * 3 = 6 seconds.
        Assert.Equal((3, Root, "/hot", TimeSpan.FromSeconds(6)), (options.HeartbeatSeconds, options.FilesRoot, options.FilesPath, options.EffectiveHeartbeatTimeout));
        await using var server = await GameServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = server.HttpUri };
        Assert.Equal("42", await http.GetStringAsync("/hot/version.txt"));
        await using var client = await ProtocolTestClient.ConnectAsync(server.Uri);
        var answer = await client.HandshakeAsync();
        Assert.Equal(4, answer["sys"]!["dict"]!["a.b"]!.GetValue<int>());
        Assert.NotNull(answer["sys"]!["protos"]!["server"]!["x"]);
    }
}
