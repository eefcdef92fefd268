using System.Text;

namespace Feria.Engine.Logging;

/// <summary>
/// The log's file, appended to and kept under a size: when the next line would take it past <see cref="SizeLimit"/>
/// it is moved aside to one older file (its name and ".1", replacing an older one) and begun again. Writing it never
/// fails the caller: a line that cannot be written (a full disk, a folder gone) is counted, the first failure is
/// told once, and the file is tried again a while later.
/// </summary>
internal sealed class LogFile : IDisposable
{
    /// <summary>How long a file that failed is left alone before it is tried again.</summary>
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(10);

    private const int Block = 64 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Action<string> _tell;
    private FileStream? _stream;
    private StreamWriter? _writer;
    private long _retryAt;
    private bool _told;
    // A device or a pipe (/dev/null, /dev/full) does not grow however much is written: it is never moved aside.
    private bool _growsAsWritten = true;

    public LogFile(string path, long sizeLimit, Action<string> tell)
    {
        if (sizeLimit <= 0) throw new ArgumentOutOfRangeException(nameof(sizeLimit), "The log file needs a size above 0.");
        Path = System.IO.Path.GetFullPath(path);
        SizeLimit = sizeLimit;
        _tell = tell;
        try
        {
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be made (a folder not writable) is one more log that cannot be written: told, not thrown.
            Fail(e, lineLost: false);
        }
    }

    public string Path { get; }

    /// <summary>The older file a full log file is moved to.</summary>
    public string OlderPath => Path + ".1";

    public long SizeLimit { get; }

    /// <summary>Lines that could not be written.</summary>
    public long LinesLost { get; private set; }

    /// <summary>Times the file was moved aside.</summary>
    public int Rotations { get; private set; }

    /// <summary>Writes one line; <paramref name="mostBytes"/> is the most it can take, for the size check.</summary>
    public void WriteLine(long mostBytes, Action<TextWriter> write)
    {
        if (_writer is null && !Reopen())
        {
            LinesLost++;
            return;
        }
        try
        {
            if (_growsAsWritten && _stream!.Position > 0 && _stream.Position + mostBytes > SizeLimit) MoveAside();
            var writer = _writer!;
            writer.AutoFlush = false;
            write(writer);
            writer.WriteLine();
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    public static long MostBytes(string text) => Utf8.GetMaxByteCount(text.Length) + 2;

    private void Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read, Block);
        _writer = new StreamWriter(_stream, Utf8, Block);
    }

    private bool Reopen()
    {
        if (Environment.TickCount64 < _retryAt) return false;
        try
        {
            Open();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e, lineLost: false);
            return false;
        }
    }

    private void MoveAside()
    {
        Close();
        // What the file system says, not what was written: a device takes every line and stays empty.
        if (new FileInfo(Path).Length == 0)
        {
            _growsAsWritten = false;
            Open();
            return;
        }
        try
        {
            File.Move(Path, OlderPath, overwrite: true);
        }
        catch (IOException)
        {
            // Where the older file cannot be made, the size still holds: the file begins again.
            File.WriteAllBytes(Path, []);
        }
        Rotations++;
        Open();
    }

    private void Fail(Exception e, bool lineLost = true)
    {
        if (lineLost) LinesLost++;
        Close();
        _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
        if (_told) return;
        _told = true;
        _tell($"The log file {Path} cannot be written: {e.Message}. Its lines are left out and counted until it can be written again.");
    }

    // A stream whose last write failed fails its flush again when closed: it is let go all the same.
    private void Close()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                _stream?.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
        _writer = null;
        _stream = null;
    }

    public void Dispose()
    {
        Close();
        if (LinesLost > 0) _tell($"{LinesLost} lines of the log could not be written to {Path}.");
    }
}
