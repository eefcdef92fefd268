namespace Feria.Desktop.Tests;

/// <summary>The first demo exhibitor's stand as the app shows it: the stored pictures its canvas draws once they have come.</summary>
public static class DemoStand
{
    /// <summary>A scenario's "picture" member: the stand picture and the logo on the stand canvas, by their stored names.</summary>
    public const string Pictures = """{"StandCanvas/StandPicture": "stand-eec3263512554441e3af.jpg", "StandCanvas/Logo": "logo-8630e666cf4577fbcbd7.png"}""";

    /// <summary>The stored name of the picture of its first product, "Café de altura 500 g".</summary>
    public const string FirstProductPicture = "product-f760a4477edf9eac4e8f.jpg";
}
