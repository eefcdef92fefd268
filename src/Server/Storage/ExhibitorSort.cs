namespace Feria.Server.Storage;

/// <summary>The order of the organisers' list.</summary>
public enum ExhibitorSort
{
    /// <summary>By name, without regard to case or accents.</summary>
    Name,

    /// <summary>Most scanned first.</summary>
    Scans,

    /// <summary>Lowest rated logo first; stands without a rating last.</summary>
    Rating,
}
