using Feria.Vision.Live.Hall;
using Feria.Vision.Live.Tests.Support;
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
            Matcher.Register(HallPosterLogos.TargetOf(poster));
    }

    public VirtualHall Hall { get; }

    public RecognitionMatcher Matcher { get; }

    public void Dispose() => Hall.Dispose();
}
