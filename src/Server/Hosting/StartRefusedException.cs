namespace Feria.Server.Hosting;

/// <summary>The service will not start as it is set up; the message says what is missing and what to do, in one line.</summary>
public sealed class StartRefusedException(string message) : Exception(message);
