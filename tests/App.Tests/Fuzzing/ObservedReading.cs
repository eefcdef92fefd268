namespace Feria.App.Tests.Fuzzing;

/// <summary>
/// How a reading went, as seen from outside the controller: its log lines, its message box and its lists. A reading
/// that ended in a way no document may end (an unexpected failure) carries its description in <see cref="Unexpected"/>.
/// </summary>
public sealed record ObservedReading(ReadingOutcome? Outcome, string? Unexpected, int StatusesRecorded, int NamesRecorded, bool OkGoAfter)
{
    public bool Matches(ExpectedReading expected) =>
        Unexpected is null && Outcome == expected.Outcome && StatusesRecorded == expected.StatusesRecorded &&
        NamesRecorded == expected.NamesRecorded && OkGoAfter == expected.OkGoAfter;

    public override string ToString() =>
        Unexpected is not null ? "unexpected: " + Unexpected : $"{Outcome}, {StatusesRecorded} statuses, {NamesRecorded} names, okGo {OkGoAfter}";
}
