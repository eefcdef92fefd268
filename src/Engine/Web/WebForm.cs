using System.Text;

namespace Feria.Engine.Web;

/// <summary>Text fields of a form, in the order added, sent as application/x-www-form-urlencoded UTF-8.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm Add(string name, string value)
    {
        _fields.Add(new(name, value));
        return this;
    }

    /// <summary>The body: name=value pairs joined by "&amp;", each percent-encoded as UTF-8 with "+" for spaces.</summary>
    public byte[] Encode()
    {
        var body = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (body.Length > 0) body.Append('&');
            body.Append(Escape(name)).Append('=').Append(Escape(value));
        }
        return Encoding.ASCII.GetBytes(body.ToString());
    }

    private static string Escape(string text) => Uri.EscapeDataString(text).Replace("%20", "+");
}
