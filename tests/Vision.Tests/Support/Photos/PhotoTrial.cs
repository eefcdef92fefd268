using System.Diagnostics;

namespace Feria.Vision.Tests.Support.Photos;

/// <summary>One recogniser run over the photograph frames: what it answered for each, and the totals.</summary>
public sealed class PhotoTrial
{
    /// <summary>Corner error, as a share of the frame's width, beyond which a right answer still counts as missed.</summary>
    public const double MaximumCornerError = 0.05;

    private PhotoTrial(string name, IReadOnlyList<PhotoOutcome> outcomes, TimeSpan total)
    {
        Name = name;
        Outcomes = outcomes;
        MeanQuery = outcomes.Count == 0 ? TimeSpan.Zero : total / outcomes.Count;
    }

    public string Name { get; }
    public IReadOnlyList<PhotoOutcome> Outcomes { get; }

    /// <summary>Mean processor time of one query, the frame's decoding included.</summary>
    public TimeSpan MeanQuery { get; }

    public int Recognised => Outcomes.Count(o => o.Right);
    public int False => Outcomes.Count(o => o.Wrong);

    public double MedianError
    {
        get
        {
            var errors = Outcomes.Where(o => o.Right).Select(o => o.Error).Order().ToArray();
            return errors.Length == 0 ? double.NaN : errors[errors.Length / 2];
        }
    }

    public int RecognisedIn(PhoneCondition condition) => Outcomes.Count(o => o.Right && o.Frame.Condition == condition);

    public bool RecognisedFrame(string name) => Outcomes.Any(o => o.Right && o.Frame.Name == name);

    public static PhotoTrial Run(IPhotoRecogniser recogniser, IReadOnlyList<PhotoFrame> frames)
    {
        var outcomes = new PhotoOutcome[frames.Count];
        long ticks = 0;
        Parallel.For(0, frames.Count, i =>
        {
            var frame = frames[i];
            var clock = Stopwatch.StartNew();
            var answer = recogniser.Recognise(frame.Jpeg);
            Interlocked.Add(ref ticks, clock.Elapsed.Ticks);
            outcomes[i] = answer is { } a
                ? new PhotoOutcome(frame, a.Id, a.Id == frame.Sequence ? frame.ErrorOf(a.Corners) : double.NaN)
                : new PhotoOutcome(frame, null, double.NaN);
        });
        return new PhotoTrial(recogniser.Name, outcomes, TimeSpan.FromTicks(ticks));
    }

    /// <summary>One line per condition and the totals, for a test's message or the benchmark's report.</summary>
    public string Report()
    {
        var byCondition = string.Join(", ", Enum.GetValues<PhoneCondition>().Select(c =>
            $"{c} {RecognisedIn(c)}/{Outcomes.Count(o => o.Frame.Condition == c)}"));
        return $"{Name}: {Recognised}/{Outcomes.Count} recognised, {False} false, median corner error {MedianError:P2} of the width, " +
               $"{MeanQuery.TotalMilliseconds:F1} ms a query ({byCondition})";
    }
}

/// <summary>What a recogniser answered for one frame: the target it named (or none), and its corner error when that is the right one.</summary>
public sealed record PhotoOutcome(PhotoFrame Frame, string? Answer, double Error)
{
    public bool Wrong => Answer is not null && Answer != Frame.Sequence;

    public bool Right => Answer == Frame.Sequence && Error <= PhotoTrial.MaximumCornerError;
}
