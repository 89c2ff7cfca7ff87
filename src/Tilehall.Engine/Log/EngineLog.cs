using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tilehall.Engine.Log;

/// <summary>A line handed to the engine log, delivered to <see cref="EngineLog.LineLogged"/>.</summary>
public delegate void LogLineHandler(string message, string stackTrace, LogSeverity severity);

/// <summary>
/// The engine log. Every line goes to the sinks (standard error by default, optionally a file) and to
/// <see cref="LineLogged"/> on the main thread: lines written on other threads are queued and handed
/// over by <see cref="DeliverQueued"/>, which the frame loop calls once per frame.
/// </summary>
public static class EngineLog
{
    private static readonly ConcurrentQueue<(string Message, string StackTrace, LogSeverity Severity)> s_fromOtherThreads = new();
    private static readonly object s_sinkLock = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;
    private static TextWriter? s_file;

    /// <summary>Every logged line, on the main thread.</summary>
    public static event LogLineHandler? LineLogged;

    /// <summary>Where lines are written besides the notification; standard error unless replaced (tests may set null).</summary>
    public static TextWriter? Console { get; set; } = System.Console.Error;

    /// <summary>Declares the calling thread the main thread (the one that runs the frame loop).</summary>
    public static void BindMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Also appends every line to <paramref name="path"/> (null stops it).</summary>
    public static void SetFile(string? path)
    {
        lock (s_sinkLock)
        {
            s_file?.Dispose();
            s_file = path is null ? null : new StreamWriter(path, append: true) { AutoFlush = true };
        }
    }

    public static void Log(string message) => Write(message, "", LogSeverity.Log);
    public static void Warning(string message) => Write(message, "", LogSeverity.Warning);
    public static void Error(string message) => Write(message, "", LogSeverity.Error);
    public static void Assert(string message) => Write(message, new StackTrace(1, true).ToString(), LogSeverity.Assert);
    public static void Exception(Exception ex) => Write($"{ex.GetType().FullName}: {ex.Message}", ex.StackTrace ?? "", LogSeverity.Exception);

    public static void Write(string message, string stackTrace, LogSeverity severity)
    {
        WriteToSinks(message, severity);
        if (Environment.CurrentManagedThreadId == s_mainThreadId)
            LineLogged?.Invoke(message, stackTrace, severity);
        else
            s_fromOtherThreads.Enqueue((message, stackTrace, severity));
    }

    /// <summary>Hands lines logged on other threads to <see cref="LineLogged"/>; main thread only.</summary>
    public static void DeliverQueued()
    {
        while (s_fromOtherThreads.TryDequeue(out var line))
            LineLogged?.Invoke(line.Message, line.StackTrace, line.Severity);
    }

    private static void WriteToSinks(string message, LogSeverity severity)
    {
        lock (s_sinkLock)
        {
            Console?.WriteLine(severity == LogSeverity.Log ? message : $"{severity}: {message}");
            s_file?.WriteLine($"{severity}: {message}");
        }
    }
}
