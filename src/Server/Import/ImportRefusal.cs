namespace Feria.Server.Import;

/// <summary>A row the import did not take: the file ("expositores" or "productos"), its line there (the header is line 1) and why.</summary>
public sealed record ImportRefusal(string File, int Line, string Reason, string SpanishReason)
{
    public override string ToString() => $"{File} line {Line}: {Reason}";
}
