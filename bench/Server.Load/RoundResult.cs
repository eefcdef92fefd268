namespace Feria.Server.Load;

/// <summary>One wrk run against one service: requests per second, latency percentiles (ms), answers that were no success, CPU per request.</summary>
internal sealed record RoundResult(double RequestsPerSecond, double P50, double P99, long Failed, double CpuMicrosecondsPerRequest);
