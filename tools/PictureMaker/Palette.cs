/*
 * Shares one set of named colours between the shell and QR drawing code, parsed from hex text once
 * when the class initialises; callers derive fainter tints through WithOpacity, which leaves these
 * readonly values as they are.
 */
using Feria.Pictures;

namespace Feria.PictureMaker;

/// <summary>The colours of the shell's and the QR screen's pictures.</summary>
public static class Palette
{
    public static readonly Rgba Purple = Rgba.FromHex("#5B2A86");
    public static readonly Rgba Teal = Rgba.FromHex("#1FA7A1");
    public static readonly Rgba Orange = Rgba.FromHex("#F28C28");
    public static readonly Rgba Dark = Rgba.FromHex("#222831");
    public static readonly Rgba Grey = Rgba.FromHex("#9AA0A6");
    public static readonly Rgba Light = Rgba.FromHex("#F4F4F8");
    public static readonly Rgba Sky = Rgba.FromHex("#D9ECF7");
    public static readonly Rgba Yellow = Rgba.FromHex("#FFD23F");
    public static readonly Rgba Green = Rgba.FromHex("#2BD96B");
}
