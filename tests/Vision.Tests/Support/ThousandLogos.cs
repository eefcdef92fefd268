/*
 * Creates the further targets in parallel, each index writing to its own array slot, then
 * registers them one by one in index order on the matcher that the DemoLogos constructor has
 * already filled.
 */
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Tests.Support;

/// <summary>The demo logos registered together with 995 other painted logos.</summary>
public sealed class ThousandLogos : DemoLogos
{
    public ThousandLogos()
    {
        var others = new RegisteredTarget[995];
        Parallel.For(0, others.Length, i => others[i] = RegisteredTarget.Create(
            new RecognitionTarget($"Otro {i}", $"other-{i}", null, LogoPainter.Paint(20_000 + i).EncodePng())));
        foreach (var target in others) Matcher.Register(target);
    }
}
