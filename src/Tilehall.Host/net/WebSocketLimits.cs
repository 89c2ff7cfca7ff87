/// <summary>
/// The client socket's limits, read when a connection is made: keep-alive pings every second, answered within
/// <see cref="PongTimeout"/> or the connection ends as a socket error; one message at most <see cref="MaxMessageBytes"/>
/// long or the connection ends as bad data. Settings of the runner, not of the scripts.
/// </summary>
public static class WebSocketLimits
{
    public static readonly TimeSpan PingInterval = TimeSpan.FromMilliseconds(1000);

    public static TimeSpan PongTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static int MaxMessageBytes { get; set; } = 16 << 20;
}
