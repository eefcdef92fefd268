namespace Feria.Engine.Web;

/// <summary>
/// A kept connection, one that had answered an earlier request, ended without a byte of answer to the request just
/// written on it: the server (a proxy reloading, a service stopping) was closing it as the request went out, which
/// HTTP/1.1 leaves no way to tell from a server that read the request and then failed.
/// </summary>
internal sealed class KeptConnectionEndedException(Exception? cause)
    : IOException("The server closed a kept connection without answering the request sent on it.", cause)
{
    /// <summary>Whether <paramref name="error"/> came from such an end, somewhere among its causes.</summary>
    public static bool Caused(Exception error)
    {
        for (var e = error; e is not null; e = e.InnerException)
            if (e is KeptConnectionEndedException) return true;
        return false;
    }
}
