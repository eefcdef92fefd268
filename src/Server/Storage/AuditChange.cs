namespace Feria.Server.Storage;

/// <summary>
/// One thing an audited change changed: a field with its value before and after (null where there was none or where a
/// value is not kept), or a count (an import's exhibitors added). Values are cut to <see cref="MaxValueLength"/>.
/// </summary>
public sealed record AuditChange(string Field, string? Old, string? New)
{
    public const int MaxValueLength = 200;

    /// <summary>A change with its values cut to the bound, so that no entry holds a long text whole.</summary>
    public static AuditChange Of(string field, string? old, string? @new) => new(Cut(field, 40)!, Cut(old, MaxValueLength), Cut(@new, MaxValueLength));

    /// <summary>A text cut to <paramref name="length"/> characters, the cut marked with "…"; never halves a surrogate pair.</summary>
    public static string? Cut(string? text, int length)
    {
        if (text is null || text.Length <= length) return text;
        var end = char.IsHighSurrogate(text[length - 2]) ? length - 2 : length - 1;
        return string.Concat(text.AsSpan(0, end), "…");
    }
}
