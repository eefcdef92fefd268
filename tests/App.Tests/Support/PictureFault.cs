namespace Feria.App.Tests.Support;

/// <summary>Ways the picture server can misbehave while answering.</summary>
public enum PictureFault
{
    None,
    /// <summary>The head and the first bytes, then nothing, with the connection left open.</summary>
    Stall,
    /// <summary>The head and the first bytes, then the connection closed.</summary>
    CloseMidBody,
    /// <summary>The body in small pieces with a pause after each.</summary>
    Trickle,
}
