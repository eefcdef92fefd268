using Feria.App.Platform;
using Feria.Engine.Scenes;

namespace Feria.App.Tests.Support;

/// <summary>An image tracker component that records being stopped and started.</summary>
public sealed class RecordingImageTracker : Component, IImageTracker
{
    public bool Running { get; private set; } = true;

    public List<string> Calls { get; } = [];

    public void Stop()
    {
        Calls.Add("stop");
        Running = false;
    }

    public bool Start()
    {
        Calls.Add("start");
        Running = true;
        return true;
    }
}
