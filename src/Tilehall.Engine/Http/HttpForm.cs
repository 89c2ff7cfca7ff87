using System.Globalization;

namespace Tilehall.Engine.Http;

/// <summary>Fields of a form post, in the order added (a name may repeat). Posted with <see cref="HttpDownload.Post(string, HttpForm, IReadOnlyDictionary{string, string}?)"/>.</summary>
public sealed class HttpForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new(name, value ?? ""));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
}
