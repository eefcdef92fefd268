namespace Feria.Server.Catalogue;

/// <summary>The drawn logo designs of the demo exhibitors, one each.</summary>
public enum LogoDesign
{
    MountainsAndSun,
    WovenZigzags,
    TiledStar,
    Honeycomb,
    CircuitGear,
    Lighthouse,
}
