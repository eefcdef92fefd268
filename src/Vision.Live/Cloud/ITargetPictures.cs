using Feria.Vision.Recognition;

namespace Feria.Vision.Live.Cloud;

/// <summary>Where the tracker gets a recognised target's picture, ready for tracking. Asked from the main thread; never waits.</summary>
public interface ITargetPictures
{
    /// <summary>The target ready for tracking, or null while it is still being fetched (the first call starts that) or cannot be had.</summary>
    RegisteredTarget? Get(string uniqueTargetId);
}
