namespace Feria.Server.Storage;

/// <summary>
/// What the organisers' list asks for: stands whose name, target or account address contains <see cref="Search"/>
/// (without regard to case or accents), of one kind, in one order, one page of <see cref="PageSize"/> at a time (page 1 first).
/// </summary>
public sealed record ExhibitorQuery(string Search, ExhibitorFilter Filter, ExhibitorSort Sort, int Page, int PageSize = ExhibitorQuery.DefaultPageSize)
{
    public const int DefaultPageSize = 50;
    public const int MaxSearchLength = 100;

    /// <summary>A logo rated this many stars or fewer is a low-rated one.</summary>
    public const int LowRating = 2;
}
