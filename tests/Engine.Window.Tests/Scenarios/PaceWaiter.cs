using Feria.Engine.Routines;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;
using Feria.Engine.Web;

namespace Feria.Engine.Window.Tests.Scenarios;

/// <summary>
/// In its first frame starts two routines, one waiting for a web request and one for 0.3 s, and writes down the frame
/// and the clock at which each resumed; the request's routine turns the panel green.
/// </summary>
public sealed class PaceWaiter : Component
{
    public const double TimedWait = 0.3;

    public string Address = "";
    public Image? Panel;
    public long StartFrame;
    public double StartTime;
    public (long Frame, double Time)? RequestResumed;
    public (long Frame, double Time)? TimedResumed;

    public bool Done => RequestResumed is not null && TimedResumed is not null;

    protected override void OnFrame()
    {
        if (StartFrame != 0) return;
        StartFrame = Runtime.Clock.FrameNumber;
        StartTime = Runtime.Clock.Time;
        RunRoutine(AwaitRequest(Runtime.Web.Get(Address)));
        RunRoutine(AwaitTime());
    }

    private IEnumerator<Wait> AwaitRequest(WebRequest request)
    {
        using (request)
        {
            yield return Wait.For(request);
            RequestResumed = (Runtime.Clock.FrameNumber, Runtime.Clock.Time - StartTime);
            if (Panel is not null && request.Result == WebResult.Success) Panel.Tint = TestColours.Green;
        }
    }

    private IEnumerator<Wait> AwaitTime()
    {
        yield return Wait.Seconds(TimedWait);
        TimedResumed = (Runtime.Clock.FrameNumber, Runtime.Clock.Time - StartTime);
    }
}
