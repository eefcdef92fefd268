using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Tests.Support;

/// <summary>The demo logos registered together with other painted logos (seeds from 20,000 on), so many targets in all.</summary>
public abstract class ManyLogos : DemoLogos
{
    protected ManyLogos(int targets)
    {
        var others = new RegisteredTarget[targets - Seeds.Length];
        Parallel.For(0, others.Length, i => others[i] = RegisteredTarget.Create(
            new RecognitionTarget($"Otro {i}", $"other-{i}", null, LogoPainter.Paint(20_000 + i).EncodePng())));
        Matcher.RegisterAll(others);
    }
}

/// <summary>The demo logos among 10 targets.</summary>
public sealed class TenLogos() : ManyLogos(10);

/// <summary>The demo logos among 1,000 targets.</summary>
public sealed class ThousandLogos() : ManyLogos(1000);

/// <summary>The demo logos among 10,000 targets.</summary>
public sealed class TenThousandLogos() : ManyLogos(10_000);
