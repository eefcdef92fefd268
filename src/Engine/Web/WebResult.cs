namespace Feria.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    Success,
    /// <summary>No answer: no connection, name resolution, TLS or transfer failure.</summary>
    NetworkError,
    /// <summary>An answer with status 400 or above.</summary>
    HttpError,
}
