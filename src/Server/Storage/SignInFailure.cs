namespace Feria.Server.Storage;

/// <summary>What one more wrong password did to an account: how many wrong ones in a row now, and until when it is locked (null: not locked).</summary>
public sealed record SignInFailure(int FailedAttempts, DateTimeOffset? LockedUntil);
