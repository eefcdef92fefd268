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
            // Every line is flushed as it is written; a long escaped line is written in large blocks (see WriteEscaped).
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, FileBlock), Utf8, FileBlock)
            {
                AutoFlush = true,
            };
        }
    }

    private const int FileBlock = 64 * 1024;

    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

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
        if (ControlEscapes.Needed(text))
        {
            WriteEscaped(level, text);
            return;
        }
        lock (_gate)
        {
            if (ToConsole) WriteToConsole(level, ForConsole(text));
            _file?.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
        }
        LineWritten?.Invoke(new LogLine(level, text));
    }

    // The escaped line goes to the file piece by piece as it is made; only listeners get it whole, and the console
    // its start. So a downloaded body logged as text is never held escaped in memory, however it escapes.
    private void WriteEscaped(LogLevel level, string text)
    {
        var whole = LineWritten is null ? null : new System.Text.StringBuilder();
        var start = new System.Text.StringBuilder();
        long length = 0;
        lock (_gate)
        {
            var file = _file;
            if (file is null && whole is null && !ToConsole) return;
            // Flushed once at its end, not once a piece: a body of megabytes is a great many pieces.
            if (file is not null) file.AutoFlush = false;
            try
            {
                if (file is not null && level != LogLevel.Info) file.Write($"[{level}] ");
                ControlEscapes.Write(text, piece =>
                {
                    file?.Write(piece);
                    whole?.Append(piece);
                    if (start.Length < ConsoleLineLimit) start.Append(piece[..Math.Min(piece.Length, ConsoleLineLimit - start.Length)]);
                    length += piece.Length;
                });
                file?.WriteLine();
            }
            finally
            {
                if (file is not null) file.AutoFlush = true;
            }
            if (ToConsole) WriteToConsole(level, length <= ConsoleLineLimit ? start.ToString() : Cut(start.ToString(), length));
        }
        if (whole is not null) LineWritten?.Invoke(new LogLine(level, whole.ToString()));
    }

    private void WriteToConsole(LogLevel level, string shown)
    {
        var console = level == LogLevel.Info ? Console.Out : Console.Error;
        console.WriteLine(ConsoleColours ? ColourMarkup.ToTerminal(shown) : ColourMarkup.Strip(shown));
    }

    /// <summary>Longest line the console shows whole; the log file and listeners always get the whole text.</summary>
    public const int ConsoleLineLimit = 2000;

    // A downloaded body logged as text can be megabytes long: the console shows its start and how much is left out.
    internal static string ForConsole(string text) =>
        text.Length <= ConsoleLineLimit ? text : Cut(text[..ConsoleLineLimit], text.Length);

    private static string Cut(string start, long length) => $"{start}… ({length - ConsoleLineLimit} more characters in the log file)";

    /// <summary>The text as it is logged: control characters escaped (see <see cref="ControlEscapes"/>).</summary>
    internal static string EscapeControls(string text) => ControlEscapes.Escape(text);

    /// <summary>A run of this many of one control character or more is written once, followed by "×" and its length.</summary>
    public const int RunWritten = ControlEscapes.RunWritten;

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
