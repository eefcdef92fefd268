namespace Feria.Vision.Recognition;

/// <summary>
/// Names the way a registered target's features are made (extractor, sizes, simulated tilts). Features kept from an
/// earlier run (a cache keyed by the picture's digest and this) are reusable only while it is unchanged: change it
/// whenever <see cref="RegisteredTarget"/> would make different features from the same picture.
/// </summary>
public static class FeaturePipeline
{
    public const string Version = "orb31-h20-sizes1280.800.480.300.220.160.110-tilts1.7x4-track480x3first-repeats2px30-5";
}
