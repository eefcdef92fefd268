namespace Feria.Vision.Features;

/// <summary>
/// How a <see cref="FeatureExtractor"/> finds keypoints: how many it keeps, the corner contrast it needs, its pyramid
/// (levels and the scale between them), and whether the kept keypoints are spread over the picture rather than being
/// the strongest wherever they are.
/// </summary>
/// <param name="Spread">
/// Keep the strongest of each part of the picture before the strongest overall, so that a small object in a busy
/// frame keeps its share.
/// </param>
internal sealed record FeatureSettings(int MaxFeatures, int FastThreshold = 20, int Levels = 8, float ScaleFactor = 1.2f, bool Spread = false)
{
    /// <summary>Keypoints found per one kept, when spreading: the pool the spread ones are chosen from.</summary>
    public const int SpreadPool = 3;

    /// <summary>Side of the square parts of the picture, in pixels, that spreading shares keypoints among.</summary>
    public const int SpreadCell = 40;
}
