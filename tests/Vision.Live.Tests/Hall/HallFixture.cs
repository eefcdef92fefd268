using Feria.Vision.Live.Hall;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Live.Tests.Hall;

/// <summary>The default virtual hall, and a matcher holding the logos its posters show, shared by a test class.</summary>
public sealed class HallFixture : IDisposable
{
    public HallFixture()
    {
        Hall = new VirtualHall();
        Matcher = new RecognitionMatcher();
        foreach (var poster in Hall.Posters)
        {
            var seed = int.Parse(poster.Name["Expositor ".Length..]);
            Matcher.Register(new RecognitionTarget(poster.Name, IdOf(poster), null, LogoPainter.Paint(seed).EncodePng()));
        }
    }

    public VirtualHall Hall { get; }

    public RecognitionMatcher Matcher { get; }

    public static string IdOf(HallItem poster) => "logo-" + poster.Name["Expositor ".Length..];

    public void Dispose() => Hall.Dispose();
}
