namespace Feria.App.Platform;

/// <summary>
/// The AR layer's image tracker as the stand controller uses it: stopped while the product gallery is open. The
/// scene's tracker is the one component implementing this interface.
/// </summary>
public interface IImageTracker
{
    void Stop();

    /// <summary>Starts following targets again; reports whether the tracker runs afterwards.</summary>
    bool Start();
}
