/*
 * Paints five logos and registers them in one matcher during construction, so a test can query it
 * at once. Seeds, Pictures and IdOf share one index, which leads from a matched id back to the
 * painted picture.
 */
using Feria.Vision.Frames;
using Feria.Vision.Pictures;
using Feria.Vision.Recognition;

namespace Feria.Vision.Tests.Support;

/// <summary>Five painted logos registered in one matcher, shared by the tests of a class.</summary>
public class DemoLogos
{
    public static readonly int[] Seeds = [1, 2, 3, 4, 5];

    public DemoLogos()
    {
        Pictures = Seeds.Select(seed => LogoPainter.Paint(seed)).ToArray();
        Matcher = new RecognitionMatcher();
        for (var i = 0; i < Seeds.Length; i++)
            Matcher.Register(new RecognitionTarget($"Expositor {Seeds[i]}", IdOf(i), $"{{\"stand\":{Seeds[i]}}}", Pictures[i].EncodePng()));
    }

    public Frame[] Pictures { get; }
    public RecognitionMatcher Matcher { get; }

    /// <summary>
    /// Takes a position in Seeds, not a seed: index 0 gives logo-1.
    /// </summary>
    public static string IdOf(int index) => $"logo-{Seeds[index]}";
}
