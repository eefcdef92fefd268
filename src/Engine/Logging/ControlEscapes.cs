using System.Buffers;

namespace Feria.Engine.Logging;

/// <summary>
/// Control characters of logged text written as "\u" escapes, and a run of one of them written once with "×" and its
/// length. The escaped text is handed out in pieces, so that a line of a downloaded body is escaped straight into
/// where it goes: a body of 64 MB of control characters would be several hundred megabytes escaped whole.
/// </summary>
internal static class ControlEscapes
{
    /// <summary>A run of this many of one control character or more is written once, followed by "×" and its length.</summary>
    public const int RunWritten = 4;

    /// <summary>Takes a piece of the escaped text; the piece is only valid during the call.</summary>
    public delegate void Piece(ReadOnlySpan<char> piece);

    // The most one step writes: three escapes, or one escape, "×" and a length of up to ten digits.
    private const int LongestStep = 3 * 6;

    /// <summary>Whether the text holds any character that is written escaped.</summary>
    public static bool Needed(ReadOnlySpan<char> text) => text.ContainsAny(Escaped);

    /// <summary>
    /// Hands out the escaped text in order, in pieces of a few thousand characters or long plain stretches, and stops
    /// before the escaped text would grow past <paramref name="limit"/> characters. Returns how many characters of
    /// <paramref name="text"/> were written: all of them unless the limit stopped it.
    /// </summary>
    public static int Write(ReadOnlySpan<char> text, Piece output, int limit = int.MaxValue)
    {
        Span<char> buffer = stackalloc char[4096];
        var used = 0;
        var at = 0;
        long written = 0;
        while (at < text.Length)
        {
            // Plain text is looked at character by character while it is short (dense control characters, as in a
            // picture's bytes) and skipped at once when it is long.
            var plain = 0;
            while (plain < 16 && at + plain < text.Length && !IsEscaped(text[at + plain])) plain++;
            if (plain == 16)
            {
                var next = text[(at + plain)..].IndexOfAny(Escaped);
                plain = next < 0 ? text.Length - at : plain + next;
            }
            if (plain > 0)
            {
                var fits = (int)Math.Min(plain, limit - written);
                // A character outside the basic plane is never split at the limit.
                if (fits < plain && fits > 0 && char.IsHighSurrogate(text[at + fits - 1])) fits--;
                var piece = text.Slice(at, fits);
                if (piece.Length > buffer.Length - used)
                {
                    output(buffer[..used]);
                    used = 0;
                }
                if (piece.Length > buffer.Length) output(piece);
                else
                {
                    piece.CopyTo(buffer[used..]);
                    used += piece.Length;
                }
                at += fits;
                written += fits;
                if (fits < plain) break;
                if (at == text.Length) break;
            }

            var c = text[at];
            var run = 1;
            while (run < RunWritten && at + run < text.Length && text[at + run] == c) run++;
            if (run == RunWritten)
            {
                var end = text[(at + run)..].IndexOfAnyExcept(c);
                run = end < 0 ? text.Length - at : run + end;
            }
            if (buffer.Length - used < LongestStep)
            {
                output(buffer[..used]);
                used = 0;
            }
            if (run >= RunWritten)
            {
                var step = EscapeLength + 1 + Digits(run);
                if (written + step > limit) break;
                used += WriteEscape(c, buffer[used..]);
                buffer[used++] = '×';
                run.TryFormat(buffer[used..], out var digits);
                used += digits;
                written += step;
            }
            else
            {
                var fits = (int)Math.Min(run, (limit - written) / EscapeLength);
                for (var i = 0; i < fits; i++) used += WriteEscape(c, buffer[used..]);
                written += fits * EscapeLength;
                if (fits < run)
                {
                    at += fits;
                    break;
                }
            }
            at += run;
        }
        if (used > 0) output(buffer[..used]);
        return at;
    }

    private const int EscapeLength = 6;

    private static int Digits(int value)
    {
        var digits = 1;
        for (; value >= 10; value /= 10) digits++;
        return digits;
    }

    /// <summary>The whole escaped text; the text itself when nothing in it is escaped.</summary>
    public static string Escape(string text)
    {
        if (!Needed(text)) return text;
        var escaped = new System.Text.StringBuilder(Math.Min(text.Length + 16, 4096));
        Write(text, piece => escaped.Append(piece));
        return escaped.ToString();
    }

    // Control characters but the line feed and the tab, and the Unicode line and paragraph separators.
    private static bool IsEscaped(char c) =>
        c < ' ' ? c is not ('\n' or '\t') : c is (>= '\u007f' and <= '\u009f') or '\u2028' or '\u2029';

    private static readonly SearchValues<char> Escaped = SearchValues.Create(
        [.. Enumerable.Range(0, 0x10000).Select(c => (char)c).Where(IsEscaped)]);

    private static int WriteEscape(char c, Span<char> into)
    {
        const string hex = "0123456789abcdef";
        into[0] = '\\';
        into[1] = 'u';
        into[2] = hex[c >> 12];
        into[3] = hex[(c >> 8) & 15];
        into[4] = hex[(c >> 4) & 15];
        into[5] = hex[c & 15];
        return 6;
    }
}
