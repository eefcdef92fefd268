using System.Text.Json;
using System.Text.RegularExpressions;

namespace Feria.Engine.Text;

/// <summary>
/// What a JSON reading failure says, for messages that tell its place once and counted from 1: the reader's own
/// message ends with its zero-based place ("LineNumber: 0 | BytePositionInLine: 2."), which would contradict it.
/// </summary>
public static partial class JsonFailureText
{
    /// <summary>The failure's reason alone: "',' is an invalid start of a value."</summary>
    public static string Reason(JsonException failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var reason = ReaderPlace().Replace(failure.Message, "").TrimEnd();
        return reason.Length > 0 ? reason : failure.Message;
    }

    /// <summary>Where the failure is, counted from 1: "line 2, position 5"; "" when the reader did not say.</summary>
    public static string Place(JsonException failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        if (failure.LineNumber is not { } line) return "";
        return failure.BytePositionInLine is { } position ? $"line {line + 1}, position {position + 1}" : $"line {line + 1}";
    }

    /// <summary>The reason followed by the place in brackets: "',' is an invalid start of a value. (line 2, position 5)".</summary>
    public static string ReasonAndPlace(JsonException failure) =>
        Place(failure) is { Length: > 0 } place ? $"{Reason(failure)} ({place})" : Reason(failure);

    [GeneratedRegex(@"\s*(Path: \S* \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex ReaderPlace();
}
