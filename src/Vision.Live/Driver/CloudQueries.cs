using System.Diagnostics;
using Feria.Ar.Camera;
using Feria.Ar.Cloud;
using Feria.Ar.Tracking;
using Feria.Engine.Logging;
using Feria.Vision.Live.Camera;
using Feria.Vision.Live.Cloud;
using Feria.Vision.Service;

namespace Feria.Vision.Live.Driver;

/// <summary>
/// Cloud recognition's side of the live driver: while recognition is ready and on, sends the newest camera frame
/// (shrunk, JPEG) to the recognition service, one request at a time, and hands a match to recognition as a new
/// result, unless that target is being tracked. The request's state is the target search's in-flight flag.
/// Queries are paced: at most ten a second, and while no target is tracked only when the picture has changed
/// noticeably since the last frame sent (or a while has passed), so that a phone held still costs almost nothing; a
/// logo coming into view changes the picture, so it is sent at once. Everything but the request itself runs on the
/// main thread.
/// </summary>
internal sealed class CloudQueries(RecognitionServiceClient client, ITargetPictures pictures, LiveArOptions options, Log log)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Task<Answer>? _inFlight;
    private CloudTargetSearch? _flagged;
    private CameraFrame? _lastSent;
    private PictureSignature? _lastSentPicture;
    private TimeSpan? _lastSentAt;
    private int _generation;
    private int _failures;
    private TimeSpan _nextAllowed;
    private nint _nextHandle = 0x7000;

    public int Sent { get; private set; }

    public int Delivered { get; private set; }

    /// <summary>Matches dropped because their target was being tracked.</summary>
    public int Skipped { get; private set; }

    public bool IsInFlight => _inFlight is not null;

    /// <summary>Frames not sent because the picture had not changed since the last one sent.</summary>
    public int Unchanged { get; private set; }

    /// <summary>The scene changed: its search is gone, and an answer still on its way is for nobody.</summary>
    public void Forget()
    {
        _generation++;
        _flagged = null;
        _lastSent = null;
        _lastSentPicture = null;
    }

    public void Pump(CloudRecognition? recognition, ImageTracker tracker, CameraFrame? frame)
    {
        if (_inFlight is { } flight)
        {
            if (!flight.IsCompleted) return;
            _inFlight = null;
            _flagged?.RequestFinished();
            _flagged = null;
            var answer = flight.GetAwaiter().GetResult();
            if (answer.Generation == _generation) Take(answer, recognition, tracker);
        }
        if (recognition is not { IsInitialised: true, IsOn: true } || !tracker.IsActive || recognition.TargetSearch is not { } search) return;
        if (frame is null || ReferenceEquals(frame, _lastSent) || _clock.Elapsed < _nextAllowed) return;
        var sinceSent = _lastSentAt is { } at ? _clock.Elapsed - at : TimeSpan.MaxValue;
        if (sinceSent < options.LeastTimeBetweenQueries) return;
        PictureSignature? picture = null;
        if (options.PictureChangeToQuery > 0 && !AnyTracked(tracker))
        {
            picture = PictureSignature.Of(frame);
            var unchanged = _lastSentPicture is not null && picture.DifferenceFrom(_lastSentPicture) <= options.PictureChangeToQuery;
            if (unchanged && sinceSent < options.UnchangedPictureQueriedAgainAfter)
            {
                Unchanged++;
                return;
            }
        }

        _lastSent = frame;
        _lastSentPicture = picture;
        _lastSentAt = _clock.Elapsed;
        Sent++;
        search.RequestStarted();
        _flagged = search;
        var generation = _generation;
        _inFlight = Task.Run(() => Ask(frame, generation));
    }

    private async Task<Answer> Ask(CameraFrame frame, int generation)
    {
        try
        {
            var small = frame.ToFrame().ScaledToFit(options.QueryFrameSide, options.QueryFrameSide);
            var reply = await client.QueryAsync(small.EncodeJpeg(options.QueryJpegQuality)).ConfigureAwait(false);
            return new Answer(generation, reply, null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new Answer(generation, null, e);
        }
    }

    private void Take(Answer answer, CloudRecognition? recognition, ImageTracker tracker)
    {
        if (answer.Failure is { } failure)
        {
            _failures++;
            var wait = TimeSpan.FromTicks(Math.Min(options.LongestRetry.Ticks, options.RetryAfterFailure.Ticks << Math.Min(_failures - 1, 16)));
            _nextAllowed = _clock.Elapsed + wait;
            if (_failures == 1)
            {
                log.Warning($"Cloud recognition: {failure.Message} Trying again while recognition is on.");
                recognition?.ReportUpdateError(failure is RecognitionServiceException { StatusCode: null } ? RecognitionError.ServiceUnreachable : RecognitionError.QueryFailed);
            }
            return;
        }
        if (_failures > 0) log.Info("Cloud recognition: the recognition service answers again.");
        _failures = 0;
        _nextAllowed = _clock.Elapsed + options.PauseBetweenQueries;
        if (answer.Reply?.Match is not { } match || recognition is null) return;

        if (IsTracked(tracker, match.UniqueTargetId))
        {
            Skipped++;
            return;
        }
        CloudSearchResult result;
        try
        {
            result = new CloudSearchResult(match.Name, match.UniqueTargetId, match.Metadata, match.TrackingRating, match.TargetSize, _nextHandle += 0x10);
        }
        catch (ArgumentException e)
        {
            log.Warning($"Cloud recognition: the service's match of '{match.UniqueTargetId}' is unusable: {e.Message}");
            recognition.ReportUpdateError(RecognitionError.QueryFailed);
            return;
        }
        // The tracker will want the picture as soon as the app has the template track the result.
        pictures.Get(match.UniqueTargetId);
        if (recognition.Deliver(result)) Delivered++;
    }

    /// <summary>Whether the tracker holds any target: then something is recognised, and the picture changing tells nothing.</summary>
    private static bool AnyTracked(ImageTracker tracker) =>
        tracker.TargetSearch.EnabledTargets.Any(t => !t.IsRemoved && t.Result is not null && t.Status != TrackingStatus.NoPose);

    /// <summary>Whether a target with this identifier is assigned to an image target that the tracker holds in any way.</summary>
    private static bool IsTracked(ImageTracker tracker, string uniqueTargetId) =>
        tracker.TargetSearch.EnabledTargets.Any(t => !t.IsRemoved && t.Result?.UniqueTargetId == uniqueTargetId && t.Status != TrackingStatus.NoPose);

    private sealed record Answer(int Generation, RecognitionAnswer? Reply, Exception? Failure);
}
