namespace Feria.Engine.Logging;

/// <summary>
/// The engine's log: every line goes to the console (colour markup as terminal colours), to the log file when
/// one is set (text as logged, warnings and errors marked), and to any listener. A line holds at most
/// <see cref="LineLimit"/> characters of its text, a longer one its start and how many characters are left out; the
/// file is kept under a size (see <see cref="LogFile"/>), and one that cannot be written never fails the caller.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>The most a log file grows to before it is moved aside to its ".1" file: 16 MB unless set.</summary>
    public const long DefaultFileLimit = 16L * 1024 * 1024;

    /// <summary>
    /// The most characters a line holds, as written (control characters escaped): 64 K. A downloaded body logged as
    /// text keeps its start; what is left out is counted at the line's end.
    /// </summary>
    public const int LineLimit = 64 * 1024;

    private readonly Lock _gate = new();
    private LogFile? _file;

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

    /// <summary>
    /// Where trouble with the log file itself is told (once, not a line at a time): standard error unless set.
    /// </summary>
    public TextWriter TroubleOutput { get; set; } = Console.Error;

    /// <summary>
    /// Appends every later line to the file at <paramref name="path"/>, moving it aside to its ".1" file whenever the
    /// next line would take it past <paramref name="sizeLimit"/> bytes.
    /// </summary>
    public void WriteTo(string path, long sizeLimit = DefaultFileLimit)
    {
        var file = new LogFile(path, sizeLimit, Tell);
        lock (_gate)
        {
            _file?.Dispose();
            _file = file;
        }
    }

    /// <summary>Lines that could not be written to the log file (a full disk); 0 without a file.</summary>
    public long FileLinesLost
    {
        get
        {
            lock (_gate) return _file?.LinesLost ?? 0;
        }
    }

    private void Tell(string trouble)
    {
        try
        {
            TroubleOutput.WriteLine($"{AppDomain.CurrentDomain.FriendlyName}: warning: {trouble}");
        }
        catch (IOException)
        {
            // Standard error closed as well: there is nowhere left to tell it.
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
        if (ControlEscapes.Needed(text))
        {
            WriteEscaped(level, text);
            return;
        }
        if (text.Length > LineLimit) text = Cut(text, LineLimit);
        lock (_gate)
        {
            if (ToConsole) WriteToConsole(level, ForConsole(text));
            _file?.WriteLine(LogFile.MostBytes(text) + LevelMarkLength, file =>
            {
                if (level != LogLevel.Info) file.Write($"[{level}] ");
                file.Write(text);
            });
        }
        LineWritten?.Invoke(new LogLine(level, text));
    }

    // The line's start and how many characters of the text are left out; a character outside the basic plane is
    // not split.
    private static string Cut(string text, int keep)
    {
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        return text[..keep] + LeftOut(text.Length - keep);
    }

    internal static string LeftOut(long characters) => $"… ({characters} more characters left out)";

    /// <summary>Room kept in a line for what is logged before a long text (the line's lead) and the count of the rest.</summary>
    public const int LeadRoom = 1024;

    /// <summary>
    /// How many characters of <paramref name="text"/>'s start fit in a line beside a lead: written (escaped) they take at
    /// most <see cref="LineLimit"/> less <see cref="LeadRoom"/>.
    /// </summary>
    internal static int Fitting(ReadOnlySpan<char> text) => ControlEscapes.Write(text, static _ => { }, LineLimit - LeadRoom);

    private const int LevelMarkLength = 10;

    // The escaped line goes to the file piece by piece as it is made, up to the line's limit; listeners get it
    // whole, and the console its start. So a downloaded body logged as text is never held escaped in memory,
    // however it escapes.
    private void WriteEscaped(LogLevel level, string text)
    {
        var whole = LineWritten is null ? null : new System.Text.StringBuilder();
        var start = new System.Text.StringBuilder();
        long length = 0;
        lock (_gate)
        {
            var file = _file;
            if (file is null && whole is null && !ToConsole) return;
            var handed = false;
            void Pieces(TextWriter? into)
            {
                // Begun again when the file failed part of the way: listeners and the console still get the line.
                whole?.Clear();
                start.Clear();
                length = 0;
                if (into is not null && level != LogLevel.Info) into.Write($"[{level}] ");
                var written = ControlEscapes.Write(text, piece =>
                {
                    into?.Write(piece);
                    whole?.Append(piece);
                    if (start.Length < ConsoleLineLimit) start.Append(piece[..Math.Min(piece.Length, ConsoleLineLimit - start.Length)]);
                    length += piece.Length;
                }, LineLimit);
                var end = written < text.Length ? LeftOut(text.Length - written) : "";
                into?.Write(end);
                whole?.Append(end);
                if (start.Length < ConsoleLineLimit) start.Append(end.AsSpan(0, Math.Min(end.Length, ConsoleLineLimit - start.Length)));
                length += end.Length;
                handed = true;
            }
            file?.WriteLine(3L * (LineLimit + 64) + LevelMarkLength, Pieces);
            if (!handed) Pieces(null);
            if (ToConsole) WriteToConsole(level, length <= ConsoleLineLimit ? start.ToString() : ConsoleCut(start.ToString(), length));
        }
        if (whole is not null) LineWritten?.Invoke(new LogLine(level, whole.ToString()));
    }

    private void WriteToConsole(LogLevel level, string shown)
    {
        var console = level == LogLevel.Info ? Console.Out : Console.Error;
        console.WriteLine(ConsoleColours ? ColourMarkup.ToTerminal(shown) : ColourMarkup.Strip(shown));
    }

    /// <summary>Longest line the console shows whole; the log file and listeners get the line up to <see cref="LineLimit"/>.</summary>
    public const int ConsoleLineLimit = 2000;

    // A downloaded body logged as text can be long: the console shows its start and how much more the file has.
    internal static string ForConsole(string text) =>
        text.Length <= ConsoleLineLimit ? text : ConsoleCut(text[..ConsoleLineLimit], text.Length);

    private static string ConsoleCut(string start, long length) => $"{start}… ({length - ConsoleLineLimit} more characters in the log file)";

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
