/*
 * Holds the fixed tints and texture colours that scenarios paint with, so that a region of a
 * captured frame can be recognised by comparing its pixels with the same constant, channel by
 * channel, as Picture.IsNear does.
 */
using Feria.Engine.Ui;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>The colours of the test scenes, far enough apart to tell regions by colour; magenta marks what must not show.</summary>
public static class TestColours
{
    public static readonly Colour MustNotShow = Colour.FromHex("#FF00FF");
    public static readonly Colour FeedLeft = Colour.FromHex("#2060A0");
    public static readonly Colour FeedRight = Colour.FromHex("#A06020");
    public static readonly Colour FeedOuter = Colour.FromHex("#404040");
    public static readonly Colour QuadTopLeft = Colour.FromHex("#E02020");
    public static readonly Colour QuadTopRight = Colour.FromHex("#20C040");
    public static readonly Colour QuadBottomLeft = Colour.FromHex("#2040E0");
    public static readonly Colour QuadBottomRight = Colour.FromHex("#E0D020");
    public static readonly Colour Cyan = Colour.FromHex("#00C8C8");
    public static readonly Colour Orange = Colour.FromHex("#FF8000");
    public static readonly Colour SkyTint = Colour.FromHex("#40A0FF");
    public static readonly Colour Purple = Colour.FromHex("#8000C0");
    public static readonly Colour Pink = Colour.FromHex("#F0A0C0");
    public static readonly Colour Teal = Colour.FromHex("#30D0B0");
    public static readonly Colour Yellow = Colour.FromHex("#FFFF00");
    /// <summary>
    /// Red is (208, 32, 32) and QuadTopLeft (224, 32, 32), 16 apart in one channel. At
    /// Picture.IsNear's default tolerance of 12 neither exact colour passes for the other, but a
    /// wider tolerance of 16 would accept both.
    /// </summary>
    public static readonly Colour Red = Colour.FromHex("#D02020");
    public static readonly Colour Green = Colour.FromHex("#20B040");
    public static readonly Colour Blue = Colour.FromHex("#2050C0");
    public static readonly Colour White = Colour.White;
}
