using System.Globalization;

namespace Tilehall.Engine.Scripting;

/// <summary>
/// A point in time for scripts (local or UTC), with its calendar parts, arithmetic and formatting in the invariant
/// culture. Scripts get this rather than <see cref="System.DateTime"/>: that type's members take culture providers,
/// calendars and spans a script cannot make, and its surface grows with every runtime version.
/// </summary>
public readonly struct DateTime : IEquatable<DateTime>, IComparable<DateTime>
{
    /// <summary>How <c>tostring</c> shows a time.</summary>
    public const string DefaultFormat = "yyyy-MM-dd HH:mm:ss";

    private readonly System.DateTime _value;

    public DateTime(int year, int month, int day) : this(year, month, day, 0, 0, 0) { }

    public DateTime(int year, int month, int day, int hour, int minute, int second) =>
        _value = new System.DateTime(year, month, day, hour, minute, second, DateTimeKind.Local);

    internal DateTime(System.DateTime value) => _value = value;

    public static DateTime Now => new(System.DateTime.Now);
    public static DateTime UtcNow => new(System.DateTime.UtcNow);
    public static DateTime Today => new(System.DateTime.Today);

    /// <summary>The local time of a Unix timestamp (seconds since 1970-01-01 UTC), as servers send them.</summary>
    public static DateTime FromUnixSeconds(double seconds) =>
        new(System.DateTime.UnixEpoch.AddSeconds(seconds).ToLocalTime());

    /// <summary>Reads <paramref name="text"/> laid out exactly as <paramref name="format"/> (a local time); nil when it does not match.</summary>
    public static DateTime? Parse(string text, string format) =>
        System.DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var value)
            ? new DateTime(value)
            : null;

    public int Year => _value.Year;
    public int Month => _value.Month;
    public int Day => _value.Day;
    public int Hour => _value.Hour;
    public int Minute => _value.Minute;
    public int Second => _value.Second;
    public int Millisecond => _value.Millisecond;

    /// <summary>0 for Sunday to 6 for Saturday.</summary>
    public int DayOfWeek => (int)_value.DayOfWeek;
    public int DayOfYear => _value.DayOfYear;
    public DateTime Date => new(_value.Date);
    public long Ticks => _value.Ticks;
    public bool IsUtc => _value.Kind == DateTimeKind.Utc;

    /// <summary>Seconds since 1970-01-01 UTC of this instant, whatever its kind.</summary>
    public double UnixSeconds => (_value.ToUniversalTime() - System.DateTime.UnixEpoch).TotalSeconds;

    public DateTime AddSeconds(double seconds) => new(_value.AddSeconds(seconds));
    public DateTime AddMinutes(double minutes) => new(_value.AddMinutes(minutes));
    public DateTime AddHours(double hours) => new(_value.AddHours(hours));
    public DateTime AddDays(double days) => new(_value.AddDays(days));
    public DateTime AddMonths(int months) => new(_value.AddMonths(months));
    public DateTime AddYears(int years) => new(_value.AddYears(years));
    public DateTime Add(TimeSpan span) => new(_value.Add(span.Value));

    /// <summary>The time between two instants (both taken as UTC, so local and UTC times compare correctly).</summary>
    public TimeSpan Subtract(DateTime other) => new(_value.ToUniversalTime() - other._value.ToUniversalTime());
    public DateTime Subtract(TimeSpan span) => new(_value.Subtract(span.Value));

    public DateTime ToLocalTime() => new(_value.ToLocalTime());
    public DateTime ToUniversalTime() => new(_value.ToUniversalTime());

    public string ToString(string format) => _value.ToString(format, CultureInfo.InvariantCulture);
    public override string ToString() => ToString(DefaultFormat);

    public int CompareTo(DateTime other) => _value.ToUniversalTime().CompareTo(other._value.ToUniversalTime());
    public bool Equals(DateTime other) => CompareTo(other) == 0;
    public override bool Equals(object? obj) => obj is DateTime other && Equals(other);
    public override int GetHashCode() => _value.ToUniversalTime().GetHashCode();
}
