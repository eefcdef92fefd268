namespace Feria.Engine.Logging;

/// <summary>
/// The engine's log: every line goes to the console (colour markup as terminal colours), to the log file when
/// one is set (text exactly as logged, warnings and errors marked), and to any listener.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly Lock _gate = new();
    private StreamWriter? _file;

    /// <summary>Whether lines are printed on the console; tests switch it off.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>
    /// Whether the console gets the markup as terminal colours; when false it gets the text without markup. By default
    /// true on a terminal, false when the output goes to a file or a pipe or NO_COLOR is set.
    /// </summary>
    public bool ConsoleColours { get; set; } =
        !Console.IsOutputRedirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));

    /// <summary>Called with every line, on the thread that logged it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>Appends every later line to the file at <paramref name="path"/>.</summary>
    public void WriteTo(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        lock (_gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                AutoFlush = true,
            };
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs a failure that the engine caught: its type, message and stack.</summary>
    public void Failure(Exception exception, string where)
    {
        Write(LogLevel.Error, $"{exception.GetType().FullName}: {exception.Message} (in {where})\n{exception.StackTrace}");
    }

    public void Write(LogLevel level, string text)
    {
        // Logged text can come from outside (a downloaded body): control characters are shown escaped, so that
        // they can neither steer the terminal nor break the log file's lines.
        text = EscapeControls(text);
        lock (_gate)
        {
            if (ToConsole)
            {
                var console = level == LogLevel.Info ? Console.Out : Console.Error;
                var shown = ForConsole(text);
                console.WriteLine(ConsoleColours ? ColourMarkup.ToTerminal(shown) : ColourMarkup.Strip(shown));
            }
            _file?.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
        }
        LineWritten?.Invoke(new LogLine(level, text));
    }

    /// <summary>Longest line the console shows whole; the log file and listeners always get the whole text.</summary>
    public const int ConsoleLineLimit = 2000;

    // A downloaded body logged as text can be megabytes long: the console shows its start and how much is left out.
    internal static string ForConsole(string text) =>
        text.Length <= ConsoleLineLimit ? text : $"{text[..ConsoleLineLimit]}… ({text.Length - ConsoleLineLimit} more characters in the log file)";

    // Runs of plain text are copied whole and a run of one control character is written once with its length, so
    // escaping a body of a hundred megabytes of NUL bytes costs about as much as copying it.
    internal static string EscapeControls(string text)
    {
        var rest = text.AsSpan();
        var first = rest.IndexOfAny(Escaped);
        if (first < 0) return text;
        var escaped = new System.Text.StringBuilder(Math.Min(text.Length + 16, 4096));
        while (rest.Length > 0)
        {
            var at = rest.IndexOfAny(Escaped);
            if (at < 0)
            {
                escaped.Append(rest);
                break;
            }
            escaped.Append(rest[..at]);
            var c = rest[at];
            var run = rest[at..].IndexOfAnyExcept(c);
            if (run < 0) run = rest.Length - at;
            if (run >= RunWritten) escaped.Append(EscapeOf(c)).Append('×').Append(run);
            else for (var i = 0; i < run; i++) escaped.Append(EscapeOf(c));
            rest = rest[(at + run)..];
        }
        return escaped.ToString();
    }

    /// <summary>A run of this many of one control character or more is written once, followed by "×" and its length.</summary>
    public const int RunWritten = 4;

    private static string EscapeOf(char c) => c < EscapesBelow.Length ? EscapesBelow[c] : "\\u" + ((int)c).ToString("x4");

    private static readonly string[] EscapesBelow = [.. Enumerable.Range(0, 0xA0).Select(c => "\\u" + c.ToString("x4"))];

    // Control characters but the line feed and the tab, and the Unicode line and paragraph separators.
    private static readonly System.Buffers.SearchValues<char> Escaped = System.Buffers.SearchValues.Create(
        [.. Enumerable.Range(0, 0x10000).Select(c => (char)c).Where(c => c != '\n' && c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029'))]);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
