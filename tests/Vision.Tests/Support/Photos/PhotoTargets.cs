namespace Feria.Vision.Tests.Support.Photos;

/// <summary>
/// The four sequences' first pictures registered among the other photographs, in our recognition and in the SIFT
/// reference, and every frame made from the views; shared by the tests of a class.
/// </summary>
public sealed class PhotoTargets
{
    private readonly Lazy<PhotoTrial> _sift;

    public PhotoTargets()
    {
        Pictures = [.. PhotoLibrary.Sequences.Select(s => (s.Name, s.Registered)),
            .. PhotoLibrary.Distractors.Select(f => (Path.GetRelativePath("/usr/share", f), File.ReadAllBytes(f)))];
        Frames = PhotoFrame.All(PhotoLibrary.Sequences, PhotoLibrary.Backgrounds);
        Service.RegisterAll(Pictures);
        Ours = PhotoTrial.Run(Service, Frames);
        _sift = new(() =>
        {
            var sift = ReferenceRecogniser.Sift();
            sift.RegisterAll(Pictures);
            return PhotoTrial.Run(sift, Frames);
        });
    }

    public IReadOnlyList<(string Id, byte[] Picture)> Pictures { get; }
    public IReadOnlyList<PhotoFrame> Frames { get; }
    public ServiceRecogniser Service { get; } = new();

    /// <summary>Our recognition over all frames.</summary>
    public PhotoTrial Ours { get; }

    /// <summary>SIFT over the same frames, run once when first asked for.</summary>
    public PhotoTrial Sift => _sift.Value;
}
