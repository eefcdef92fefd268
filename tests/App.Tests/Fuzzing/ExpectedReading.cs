namespace Feria.App.Tests.Fuzzing;

/// <summary>
/// What the reading of one document comes to: how it ends, how many product statuses and names it recorded, and
/// whether stand actions stay pending afterwards.
/// </summary>
public sealed record ExpectedReading(ReadingOutcome Outcome, int StatusesRecorded, int NamesRecorded, bool OkGoAfter)
{
    public override string ToString() => $"{Outcome}, {StatusesRecorded} statuses, {NamesRecorded} names, okGo {OkGoAfter}";
}
