/*
 * Puts the service's matcher behind the interface the photograph trials use, so that it answers
 * the same frames as the reference. RegisterAll builds the targets in parallel and hands them to
 * Matcher, which Recognise then queries.
 */
using Feria.Vision.Geometry;
using Feria.Vision.Recognition;

namespace Feria.Vision.Tests.Support.Photos;

/// <summary>Our recognition, as the service runs it.</summary>
public sealed class ServiceRecogniser : IPhotoRecogniser
{
    public RecognitionMatcher Matcher { get; } = new();

    public string Name => "service";

    public void RegisterAll(IReadOnlyList<(string Id, byte[] Picture)> pictures)
    {
        // One slot per picture keeps the given order; slots left null are dropped before
        // registering.
        var targets = new RegisteredTarget?[pictures.Count];
        Parallel.For(0, pictures.Count, i =>
        {
            try
            {
                targets[i] = RegisteredTarget.Create(new RecognitionTarget(pictures[i].Id, pictures[i].Id, null, pictures[i].Picture));
            }
            catch (FormatException)
            {
                // A package's picture the decoder refuses is no target.
            }
        });
        Matcher.RegisterAll(targets.OfType<RegisteredTarget>());
    }

    public (string Id, Quad Corners)? Recognise(byte[] jpeg) => Matcher.Query(jpeg) is { } match ? (match.Target.UniqueId, match.Corners) : null;
}
