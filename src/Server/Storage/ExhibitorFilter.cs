namespace Feria.Server.Storage;

/// <summary>Which stands the organisers' list shows.</summary>
public enum ExhibitorFilter
{
    All,

    /// <summary>Stands the app shows blank: no metadata or no product.</summary>
    Blank,

    NoLogo,

    /// <summary>Logos whose report gives them at most <see cref="ExhibitorQuery.LowRating"/> stars.</summary>
    LowRating,

    /// <summary>Logos whose report says recognition takes them for another stand's, or another's for theirs.</summary>
    Confused,
}
