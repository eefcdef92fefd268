using Feria.Vision.Geometry;

namespace Feria.Vision.Tests.Support.Photos;

/// <summary>Something that registers pictures and tells which one a frame shows, and where: ours or a reference pipeline.</summary>
public interface IPhotoRecogniser
{
    string Name { get; }

    void RegisterAll(IReadOnlyList<(string Id, byte[] Picture)> pictures);

    /// <summary>The registered picture the frame shows and its corners in the frame, or null.</summary>
    (string Id, Quad Corners)? Recognise(byte[] jpeg);
}
