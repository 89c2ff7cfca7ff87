using System.Collections;

/// <summary>A key/value bag handed to listeners of the <see cref="EventParams"/> kind. No lock of its own.</summary>
public class EventParams
{
    private readonly IDictionary m_param;

    public EventParams() => m_param = new Hashtable();

    /// <summary>Uses <paramref name="param"/> itself, not a copy.</summary>
    public EventParams(IDictionary param) => m_param = param;

    /// <summary>The value under <paramref name="key"/>; null when missing.</summary>
    public object? this[object key]
    {
        get => m_param[key];
        set => m_param[key] = value;
    }
}
