namespace Feria.TestFaultServer;

/// <summary>Ways the fault server can misbehave while answering one request.</summary>
public enum Fault
{
    None,
    /// <summary>The request is read whole, then the connection is closed without a byte of answer.</summary>
    DropAfterRequest,
    /// <summary>The request is read whole, then the connection is reset (no orderly close) without an answer.</summary>
    ResetAfterRequest,
    /// <summary>
    /// On a kept connection (one that answered before), as <see cref="DropAfterRequest"/>: what a proxy reloading does
    /// to a request that met its close; on a new connection, answered as without a fault.
    /// </summary>
    DropWhenKept,
    /// <summary>The head and the first bytes, then nothing, with the connection left open.</summary>
    Stall,
    /// <summary>The head and the first bytes, then the connection closed.</summary>
    CloseMidBody,
    /// <summary>The body in small pieces with a pause after each.</summary>
    Trickle,
    /// <summary>The head without a length, then the body over and over until the client goes.</summary>
    Endless,
}
