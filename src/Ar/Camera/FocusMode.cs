namespace Feria.Ar.Camera;

/// <summary>How the AR camera keeps its picture sharp.</summary>
public enum FocusMode
{
    /// <summary>The lens stays where it is.</summary>
    Fixed,

    /// <summary>Focuses once, when asked.</summary>
    OneShotAuto,

    /// <summary>Keeps focusing on what is in view.</summary>
    ContinuousAuto,

    /// <summary>Focused far away.</summary>
    Infinity,

    /// <summary>Focused on things close to the lens.</summary>
    Close,
}
