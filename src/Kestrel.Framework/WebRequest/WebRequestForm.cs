/*
 * Collects name and value pairs that WebRequestTransfer.PostForm later encodes as the request
 * body.
 */
namespace Kestrel.Framework.WebRequest;

/// <summary>Fields posted as "application/x-www-form-urlencoded", in the order added.</summary>
public sealed class WebRequestForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebRequestForm AddField(string fieldName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        // A repeated name adds another pair instead of replacing the first; a null value is stored
        // as empty text.
        _fields.Add(new KeyValuePair<string, string>(fieldName, value ?? string.Empty));
        return this;
    }

    public WebRequestForm AddField(string fieldName, int value)
        => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
