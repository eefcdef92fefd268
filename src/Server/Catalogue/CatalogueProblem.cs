namespace Feria.Server.Catalogue;

/// <summary>
/// Why a value is refused for the catalogue: the field it was given for (named as the admin command's option), the
/// reason in English for the admin command, and in Spanish for the portal's exhibitors.
/// </summary>
public sealed record CatalogueProblem(string Field, string Reason, string SpanishReason)
{
    public override string ToString() => $"{Field}: {Reason}";
}
