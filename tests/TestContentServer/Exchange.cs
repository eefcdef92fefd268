namespace Feria.TestContentServer;

/// <summary>One request the server answered: method, path and query, body as sent, form fields in order, status.</summary>
public sealed record Exchange(
    string Method,
    string Path,
    string Query,
    string? ContentType,
    byte[] Body,
    IReadOnlyList<KeyValuePair<string, string>> Form,
    int Status,
    DateTime At)
{
    public string? Field(string name) => Form.FirstOrDefault(f => f.Key == name).Value;
}
