using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tessera.NetClient;
using Tilehall.Tests.Wire;

namespace Tilehall.Host.Tests.Net.Support;

/// <summary>
/// A WebSocket server written by hand on a <see cref="TcpListener"/> (127.0.0.1), for peers the game server
/// would never be: it sends whatever frames a test crafts, stays silent, answers plain HTTP, or drops the
/// connection mid-stream. One connection at a time is what the tests need.
/// </summary>
public sealed class RawWebSocketPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public RawWebSocketPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>"127.0.0.1:port", for <c>InitClient(address, -1)</c>.</summary>
    public string Address => "127.0.0.1:" + Port;

    public string Url => "ws://" + Address + "/";

    /// <summary>Accepts the next connection and answers its opening request: the upgrade, or, when
    /// <paramref name="plainHttp"/>, a plain "200 OK" page as a web server that does not speak WebSocket would.</summary>
    public async Task<Connection> AcceptAsync(bool plainHttp = false)
    {
        using var timeout = new CancellationTokenSource(Patience);
        var client = await _listener.AcceptTcpClientAsync(timeout.Token);
        var connection = new Connection(client);
        await connection.AnswerOpeningAsync(plainHttp, timeout.Token);
        return connection;
    }

    public void Dispose() => _listener.Stop();

    public sealed class Connection : IDisposable
    {
        private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

        private readonly TcpClient _client;
        private readonly NetworkStream _stream;
        private readonly SemaphoreSlim _writing = new(1, 1);

        internal Connection(TcpClient client)
        {
            _client = client;
            _stream = client.GetStream();
        }

        private int _pings, _pongs;

        /// <summary>Whether the client's Pings get their Pongs while the test reads frames (as any server's would).</summary>
        public bool AnswerPings { get; set; } = true;

        /// <summary>Ping and Pong frames the client sent, as read so far.</summary>
        public int PingsReceived => Volatile.Read(ref _pings);
        public int PongsReceived => Volatile.Read(ref _pongs);

        /// <summary>Reads (and answers, by <see cref="AnswerPings"/>) the client's frames for <paramref name="time"/>, or
        /// until it leaves; true when it left.</summary>
        public async Task<bool> ReadForAsync(TimeSpan time)
        {
            using var timeout = new CancellationTokenSource(time);
            try
            {
                while (true)
                    if ((await ReadFrameAsync(timeout.Token)).Opcode == 0x8) return true;
            }
            catch (OperationCanceledException) { return false; }
            catch (Exception e) when (e is IOException or EndOfStreamException) { return true; }
        }

        /// <summary>The opening request's first line, e.g. "GET /game HTTP/1.1".</summary>
        public string RequestLine { get; private set; } = "";

        internal async Task AnswerOpeningAsync(bool plainHttp, CancellationToken token)
        {
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await _stream.ReadAsync(one, token) == 0) throw new EndOfStreamException("the client left during the opening request");
                head.Append((char)one[0]);
            }
            var lines = head.ToString().Split("\r\n");
            RequestLine = lines[0];
            string answer;
            if (plainHttp)
            {
                answer = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello";
            }
            else
            {
                string key = lines.First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
                string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
                answer = $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n";
            }
            await _stream.WriteAsync(Encoding.ASCII.GetBytes(answer), token);
        }

        /// <summary>One binary frame holding <paramref name="payload"/>.</summary>
        public Task SendBinaryAsync(byte[] payload) => SendFrameAsync(0x2, payload);

        public Task SendTextAsync(string text) => SendFrameAsync(0x1, Encoding.UTF8.GetBytes(text));

        /// <summary>A close frame with <paramref name="code"/> and <paramref name="reason"/>.</summary>
        public Task SendCloseAsync(ushort code, string reason)
        {
            var payload = new byte[2 + Encoding.UTF8.GetByteCount(reason)];
            BinaryPrimitives.WriteUInt16BigEndian(payload, code);
            Encoding.UTF8.GetBytes(reason, payload.AsSpan(2));
            return SendFrameAsync(0x8, payload);
        }

        /// <summary>Bytes as they are, frame headers included: for frames cut short and other damage.</summary>
        public async Task SendRawAsync(byte[] bytes)
        {
            using var timeout = new CancellationTokenSource(Patience);
            await _writing.WaitAsync(timeout.Token);
            try { await _stream.WriteAsync(bytes, timeout.Token); }
            finally { _writing.Release(); }
        }

        /// <summary>The server's side of the handshake: reads the request, sends <paramref name="answer"/>, reads the acknowledgement.</summary>
        public async Task<byte[]> HandshakeAsync(string answer = """{"code":200,"sys":{}}""")
        {
            var request = await ReceivePackageAsync();
            Assert.Equal((byte)PackageType.PKG_HANDSHAKE, request[0]);
            await SendBinaryAsync(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(answer)));
            var ack = await ReceivePackageAsync();
            Assert.Equal("02 00 00 00", Hex.Of(ack));
            return request;
        }

        /// <summary>The payload of the client's next binary frame (the client sends one package per frame);
        /// pings of its keep-alive are answered by <see cref="AnswerPings"/> and passed over.</summary>
        /// <exception cref="EndOfStreamException">The client closed or left first.</exception>
        public async Task<byte[]> ReceivePackageAsync()
        {
            var (opcode, payload) = await ReceiveMessageAsync();
            return opcode == 0x2 ? payload : throw new InvalidDataException("a text frame came where a binary one was expected");
        }

        /// <summary>The client's next text (opcode 1) or binary (2) frame.</summary>
        /// <exception cref="EndOfStreamException">The client closed or left first.</exception>
        public async Task<(int Opcode, byte[] Payload)> ReceiveMessageAsync()
        {
            using var timeout = new CancellationTokenSource(Patience);
            while (true)
            {
                var (opcode, payload) = await ReadFrameAsync(timeout.Token);
                if (opcode is 0x1 or 0x2) return (opcode, payload);
                if (opcode == 0x8) throw new EndOfStreamException("the client closed");
            }
        }

        /// <summary>Reads frames until the client's close; returns the binary payloads that came before it.</summary>
        public async Task<List<byte[]>> ReceiveUntilCloseAsync()
        {
            using var timeout = new CancellationTokenSource(Patience);
            var packages = new List<byte[]>();
            while (true)
            {
                var (opcode, payload) = await ReadFrameAsync(timeout.Token);
                if (opcode == 0x2) packages.Add(payload);
                if (opcode == 0x8) return packages;
            }
        }

        /// <summary>Drops the connection with a reset, as a killed server's host would.</summary>
        public void Kill()
        {
            _client.Client.LingerState = new LingerOption(true, 0);
            _client.Close();
        }

        public void Dispose() => _client.Dispose();

        private async Task SendFrameAsync(byte opcode, byte[] payload)
        {
            int extra = payload.Length < 126 ? 0 : payload.Length <= ushort.MaxValue ? 2 : 8;
            var frame = new byte[2 + extra + payload.Length];
            frame[0] = (byte)(0x80 | opcode);
            if (extra == 0) frame[1] = (byte)payload.Length;
            else if (extra == 2) { frame[1] = 126; BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length); }
            else { frame[1] = 127; BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length); }
            payload.CopyTo(frame, 2 + extra);
            await SendRawAsync(frame);
        }

        // Client frames are masked; fragments are not used by the client, so each frame is a message.
        private async Task<(int Opcode, byte[] Payload)> ReadFrameAsync(CancellationToken token)
        {
            var head = await ReadExactlyAsync(2, token);
            int opcode = head[0] & 0x0F;
            long length = head[1] & 0x7F;
            if (length == 126) length = BinaryPrimitives.ReadUInt16BigEndian(await ReadExactlyAsync(2, token));
            else if (length == 127) length = (long)BinaryPrimitives.ReadUInt64BigEndian(await ReadExactlyAsync(8, token));
            var mask = (head[1] & 0x80) != 0 ? await ReadExactlyAsync(4, token) : null;
            var payload = await ReadExactlyAsync(checked((int)length), token);
            if (mask is not null)
                for (int i = 0; i < payload.Length; i++) payload[i] ^= mask[i % 4];
            if (opcode == 0x9)
            {
                Interlocked.Increment(ref _pings);
                if (AnswerPings) await SendFrameAsync(0xA, payload);
            }
            else if (opcode == 0xA) Interlocked.Increment(ref _pongs);
            return (opcode, payload);
        }

        private async Task<byte[]> ReadExactlyAsync(int count, CancellationToken token)
        {
            var bytes = new byte[count];
            await _stream.ReadExactlyAsync(bytes, token);
            return bytes;
        }
    }
}
