/*
 * Turns views of photograph sequences into the JPEG frames recognition is tested with, each with
 * the true corners of the registered picture. Make shrinks one view, applies one condition and
 * encodes the result; All does this for every combination in parallel. Whatever moves or scales
 * the pixels must be applied to the corners too, or ErrorOf would measure against the wrong place.
 */
using System.Numerics;
using Feria.Vision.Frames;
using Feria.Vision.Geometry;
using Feria.Vision.Pictures;

namespace Feria.Vision.Tests.Support.Photos;

/// <summary>One frame made from a view of a sequence under a condition: its JPEG bytes and where the registered picture's corners truly are.</summary>
public sealed record PhotoFrame(string Sequence, int View, PhoneCondition Condition, byte[] Jpeg, int Width, int Height, Quad Truth)
{
    public const int SentSide = 640;
    public const int SmallFrameWidth = 640;
    public const int SmallFrameHeight = 480;
    public const double SmallAreaShare = 0.15;
    public const int BlurLength = 9;

    /// <summary>
    /// Serves as a key: tests look outcomes up by names such as "boat 6 HalfLight", so a change of
    /// form must be made there too.
    /// </summary>
    public string Name => $"{Sequence} {View} {Condition}";

    /// <summary>Corner error as a share of the frame's width.</summary>
    public double ErrorOf(Quad corners) => corners.MaxCornerDistance(Truth) / Width;

    /// <summary>
    /// The background is needed only for SmallInClutter, which throws without one; the other
    /// conditions ignore it.
    /// </summary>
    public static PhotoFrame Make(PhotoSequence sequence, PhotoView view, PhoneCondition condition, Frame? background = null)
    {
        var (sent, scale) = CameraTroubles.ShrunkTo(Frame.Decode(view.Picture), SentSide);
        // The registered rectangle is projected into the full-size view first, then scaled as the
        // picture was.
        var truth = CameraTroubles.Moved(view.FromRegistered.ProjectRectangle(sequence.RegisteredWidth, sequence.RegisteredHeight), scale, Vector2.Zero);
        var quality = 80;
        switch (condition)
        {
            case PhoneCondition.MotionBlur:
                sent = CameraTroubles.MotionBlurred(sent, BlurLength);
                break;
            case PhoneCondition.Jpeg40:
                quality = 40;
                break;
            case PhoneCondition.HalfLight:
                sent = CameraTroubles.Dimmed(sent, 0.5);
                break;
            case PhoneCondition.SmallInClutter:
                // The last two arguments vary with the view number, from 0.3 to 0.7 and from 0.35
                // to 0.59; view 6 gives 0.4 and 0.51.
                var (inset, insetScale, offset) = CameraTroubles.Inset(sent, background ?? throw new ArgumentNullException(nameof(background)),
                    SmallFrameWidth, SmallFrameHeight, SmallAreaShare, 0.3 + 0.1 * (view.Number % 5), 0.35 + 0.08 * (view.Number % 4));
                sent = inset;
                truth = CameraTroubles.Moved(truth, insetScale, offset);
                break;
        }
        return new PhotoFrame(sequence.Name, view.Number, condition, sent.EncodeJpeg(quality), sent.Width, sent.Height, truth);
    }

    /// <summary>Every view of every sequence under every condition; the small views over the backgrounds in turn.</summary>
    public static IReadOnlyList<PhotoFrame> All(IReadOnlyList<PhotoSequence> sequences, IReadOnlyList<string> backgrounds, IEnumerable<PhoneCondition>? conditions = null)
    {
        var wanted = (conditions ?? Enum.GetValues<PhoneCondition>()).ToArray();
        var jobs = (from s in sequences from v in s.Views from c in wanted select (s, v, c)).ToArray();
        var frames = new PhotoFrame[jobs.Length];
        Parallel.For(0, jobs.Length, i =>
        {
            var (s, v, c) = jobs[i];
            // Sequence 1, view 3 takes background 8, wrapped round by the number of backgrounds,
            // so the choice is the same on every run.
            var background = c == PhoneCondition.SmallInClutter
                ? Frame.Decode(File.ReadAllBytes(backgrounds[(Array.IndexOf(PhotoLibrary.SequenceNames, s.Name) * 5 + v.Number) % backgrounds.Count]))
                : null;
            // Each job writes only its own element, so no lock is needed and the frames keep the
            // order of the jobs.
            frames[i] = Make(s, v, c, background);
        });
        return frames;
    }
}
