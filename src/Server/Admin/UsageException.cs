namespace Feria.Server.Admin;

/// <summary>A command line that cannot be carried out as given; the message says what to change.</summary>
public sealed class UsageException(string message) : Exception(message);
