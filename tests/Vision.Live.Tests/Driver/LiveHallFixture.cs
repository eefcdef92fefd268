using Feria.Vision.Live.Hall;
using Feria.Vision.Live.Tests.Support;
using Feria.Vision.Service;

namespace Feria.Vision.Live.Tests.Driver;

/// <summary>The default virtual hall and a recognition service holding its posters' logos (even ones with their stand), shared by a test class.</summary>
public sealed class LiveHallFixture : IDisposable
{
    public LiveHallFixture()
    {
        Hall = new VirtualHall();
        Service = new RecognitionService();
        foreach (var poster in Hall.Posters)
        {
            var seed = HallPosterLogos.SeedOf(poster);
            Service.Register(HallPosterLogos.TargetOf(poster, seed % 2 == 0 ? $"stand={seed}" : null), targetSize: (float)poster.Width);
        }
    }

    public VirtualHall Hall { get; }

    public RecognitionService Service { get; }

    public void Dispose() => Hall.Dispose();
}
