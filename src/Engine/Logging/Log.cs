namespace Feria.Engine.Logging;

/// <summary>
/// The engine's log: every line goes to the console (colour markup as terminal colours), to the log file when
/// one is set (text exactly as logged, warnings and errors marked), and to any listener.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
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

    internal static string EscapeControls(string text)
    {
        var clean = true;
        foreach (var c in text)
            if (IsEscaped(c)) { clean = false; break; }
        if (clean) return text;
        var escaped = new System.Text.StringBuilder(text.Length + 16);
        foreach (var c in text)
            if (IsEscaped(c)) escaped.Append("\\u").Append(((int)c).ToString("x4"));
            else escaped.Append(c);
        return escaped.ToString();
    }

    private static bool IsEscaped(char c) => c != '\n' && c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029');

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
