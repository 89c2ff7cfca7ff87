/*
 * Runs a throwaway redis-server for tests that need a real one. The constructor picks a port,
 * starts the process, and returns only after the server has answered a PING, so `Url` can be used
 * as soon as the object exists. A missing executable, an early exit or a server that stays silent
 * surfaces as an exception from the constructor.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilehall.Desktop.Tests.Support;

/// <summary>Debian's redis-server on a free loopback port, keeping nothing on disk; disposing kills it.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _process;

    public RedisServer()
    {
        Port = FreePort();
        var start = new ProcessStartInfo("redis-server")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath(),
        };
        // The empty `--save` argument turns snapshots off and `--appendonly no` turns the log off.
        // ArgumentList is used because it passes the empty string on as an argument of its own.
        foreach (string a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the cluster tests need redis-server (Debian package redis-server)", e);
        }
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitForPong();
    }

    public int Port { get; }

    public string Url => $"redis://127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }

    /// <summary>
    /// Polls with a new connection every 50 ms. A refused connection is expected while the server
    /// starts, so it is swallowed for the first 10 seconds as long as the process lives; after that
    /// the exception filter lets it through.
    /// </summary>
    private void WaitForPong()
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                var stream = client.GetStream();
                stream.Write("PING\r\n"u8);
                // Seven bytes hold exactly `+PONG` and its line ending.
                var answer = new byte[7];
                int read = stream.Read(answer);
                if (Encoding.ASCII.GetString(answer, 0, read).StartsWith("+PONG", StringComparison.Ordinal)) return;
            }
            catch (SocketException) when (deadline.Elapsed < TimeSpan.FromSeconds(10) && !_process.HasExited)
            {
            }
            if (_process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException($"redis-server did not answer on port {Port}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The probe is closed on return,
    /// which frees the port for redis-server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
