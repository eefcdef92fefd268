namespace Feria.Server.Load;

/// <summary>What one round of load measured: exchanges per second, latencies in milliseconds, failed exchanges.</summary>
internal sealed record RoundResult(double PerSecond, double P50, double P99, double Max, int Errors);
