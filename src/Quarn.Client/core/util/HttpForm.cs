using System.Text;

namespace QuarnClient;

/// <summary>A form of named text fields, sent as "application/x-www-form-urlencoded" UTF-8.</summary>
public sealed class HttpForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value) => _fields.Add(new(name, value));

    /// <summary>The encoded body, fields in the order they were added.</summary>
    public byte[] Encode()
    {
        var sb = new StringBuilder();
        foreach (var f in _fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(f.Key)).Append('=').Append(Uri.EscapeDataString(f.Value));
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
