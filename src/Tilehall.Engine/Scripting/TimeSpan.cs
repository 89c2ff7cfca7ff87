/*
 * Wraps one immutable System.TimeSpan, and all parts, totals, arithmetic and comparisons are read
 * from or passed to it. Operations return a new value and leave their operands as they were. In
 * this namespace the bare name TimeSpan means this struct, so the platform type must be written
 * with its System prefix.
 */
using System.Globalization;

namespace Tilehall.Engine.Scripting;

/// <summary>A length of time for scripts: parts, totals, arithmetic and invariant formatting (see <see cref="DateTime"/>).</summary>
public readonly struct TimeSpan : IEquatable<TimeSpan>, IComparable<TimeSpan>
{
    internal TimeSpan(System.TimeSpan value) => Value = value;

    /// <summary>
    /// Parts are summed, not range-checked one by one: (0, 90, 0) becomes 1 hour 30 minutes, and
    /// negative parts subtract.
    /// </summary>
    public TimeSpan(int hours, int minutes, int seconds) : this(new System.TimeSpan(hours, minutes, seconds)) { }

    public TimeSpan(int days, int hours, int minutes, int seconds) : this(new System.TimeSpan(days, hours, minutes, seconds)) { }

    internal System.TimeSpan Value { get; }

    /// <summary>
    /// The default struct holds zero ticks, so an uninitialised value equals Zero.
    /// </summary>
    public static TimeSpan Zero => default;
    public static TimeSpan FromDays(double days) => new(System.TimeSpan.FromDays(days));
    public static TimeSpan FromHours(double hours) => new(System.TimeSpan.FromHours(hours));
    public static TimeSpan FromMinutes(double minutes) => new(System.TimeSpan.FromMinutes(minutes));
    public static TimeSpan FromSeconds(double seconds) => new(System.TimeSpan.FromSeconds(seconds));
    public static TimeSpan FromMilliseconds(double milliseconds) => new(System.TimeSpan.FromMilliseconds(milliseconds));
    public static TimeSpan FromTicks(long ticks) => new(System.TimeSpan.FromTicks(ticks));

    /// <summary>
    /// Days to Milliseconds are the leftover parts, while the totals express the whole length: 90
    /// minutes gives Minutes 30 but TotalMinutes 90. In a negative length the parts are negative
    /// too.
    /// </summary>
    public int Days => Value.Days;
    public int Hours => Value.Hours;
    public int Minutes => Value.Minutes;
    public int Seconds => Value.Seconds;
    public int Milliseconds => Value.Milliseconds;
    public long Ticks => Value.Ticks;
    public double TotalDays => Value.TotalDays;
    public double TotalHours => Value.TotalHours;
    public double TotalMinutes => Value.TotalMinutes;
    public double TotalSeconds => Value.TotalSeconds;
    public double TotalMilliseconds => Value.TotalMilliseconds;

    /// <summary>
    /// A result outside the 64-bit tick range throws OverflowException instead of wrapping.
    /// </summary>
    public TimeSpan Add(TimeSpan other) => new(Value + other.Value);
    public TimeSpan Subtract(TimeSpan other) => new(Value - other.Value);
    public TimeSpan Negate() => new(-Value);

    /// <summary>A .NET time-span format: "c", or custom ones such as @"hh\:mm\:ss".</summary>
    public string ToString(string format) => Value.ToString(format, CultureInfo.InvariantCulture);
    public override string ToString() => Value.ToString("c", CultureInfo.InvariantCulture);

    public int CompareTo(TimeSpan other) => Value.CompareTo(other.Value);
    public bool Equals(TimeSpan other) => Value == other.Value;
    /// <summary>
    /// A boxed System.TimeSpan of the same length is not equal, since only this struct matches.
    /// </summary>
    public override bool Equals(object? obj) => obj is TimeSpan other && Equals(other);
    public override int GetHashCode() => Value.GetHashCode();
}
