namespace Feria.App.Tests.Fuzzing;

/// <summary>How the stand controller's reading of one document ends.</summary>
public enum ReadingOutcome
{
    /// <summary>Read to its end, with or without products and stand actions.</summary>
    Read,
    /// <summary>"data" has no members: the visitor is told the target has nothing.</summary>
    EmptyData,
    /// <summary>A JSON null where a value is converted: caught and logged in two lines.</summary>
    NullFailure,
    /// <summary>The text is not JSON: the engine logs the failure.</summary>
    ParseFailure,
    /// <summary>A value of a kind that has no count, member or element: the engine logs the failure.</summary>
    WrongKind,
    /// <summary>A member the reading needs is missing: the engine logs the failure.</summary>
    MissingMember,
    /// <summary>"status" is not a number: the engine logs the failure.</summary>
    InvalidConversion,
}
