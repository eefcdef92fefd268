/*
 * Holds the shared colours as fully opaque values, parsed once from six-digit hex; WithAlpha
 * returns a changed copy, so a fainter use elsewhere leaves these as they are.
 */
namespace Feria.Tools.ShellPictures;

/// <summary>The colours of the fair's interface pictures.</summary>
public static class Palette
{
    public static readonly Rgba Purple = Rgba.Hex("#5B2A86");
    public static readonly Rgba Teal = Rgba.Hex("#1FA7A1");
    public static readonly Rgba Orange = Rgba.Hex("#F28C28");
    public static readonly Rgba Dark = Rgba.Hex("#222831");
    public static readonly Rgba Grey = Rgba.Hex("#9AA0A6");
    public static readonly Rgba Light = Rgba.Hex("#F4F4F8");
    public static readonly Rgba Sky = Rgba.Hex("#D9ECF7");
    public static readonly Rgba Yellow = Rgba.Hex("#FFD23F");
    public static readonly Rgba Green = Rgba.Hex("#2BD96B");
}
