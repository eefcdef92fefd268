namespace Feria.Server.Storage;

/// <summary>The wrong passwords counted under one key (a client's address, or an e-mail address): how many, and when the last came.</summary>
public sealed record SignInFailure(int Failures, DateTimeOffset LastFailure);
