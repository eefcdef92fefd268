/*
 * Checks the log file's limits and its behaviour when the file cannot be written. Each test logs
 * through a log with the console off, disposes it, and then reads the files or the trouble output,
 * because the closing summary of lost lines is only complete after the last line. Listeners are
 * used beside the file to show that both get the same cut text and that a failing file does not
 * silence them.
 */
using Feria.Engine.Logging;

namespace Feria.Engine.Tests.Logging;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-logfile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_line_longer_than_the_limit_keeps_its_start_and_the_count_of_the_rest_while_the_console_cut_stays()
    {
        var path = Path.Combine(_folder, "feria.log");
        var heard = new List<string>();
        var text = "Received: " + new string('x', 100_000);
        using (var log = new Log { ToConsole = false })
        {
            log.WriteTo(path);
            log.LineWritten += line => heard.Add(line.Text);
            log.Warning(text);
        }
        // The text has 10 + 100,000 characters, and the count in the ending is what remains of
        // these after the first LineLimit. The ending itself comes on top of the limit.
        var expected = text[..Log.LineLimit] + $"… ({text.Length - Log.LineLimit} more characters left out)";
        Assert.Equal([expected], heard);
        Assert.Equal(["[Warning] " + expected], File.ReadAllLines(path));
        // The console cut works on the line already cut for the file, so its count starts from the
        // length of expected, ending included, and not from that of text.
        Assert.EndsWith($"({expected.Length - Log.ConsoleLineLimit} more characters in the log file)", Log.ForConsole(expected));
    }

    [Fact]
    public void The_file_is_moved_aside_to_one_older_file_before_a_line_would_take_it_past_its_size_and_no_line_is_split()
    {
        var path = Path.Combine(_folder, "feria.log");
        const long limit = 64 * 1024;
        using (var log = new Log { ToConsole = false })
        {
            log.WriteTo(path, limit);
            // In UTF-8 each é takes two bytes, so a line is 10 + 400 bytes and a line end. A
            // thousand of them come to over 400 KB, which passes the 64 KB limit several times; a
            // limit counted in characters would let the file grow too large.
            for (var i = 0; i < 1000; i++) log.Info($"line {i:0000} " + new string('é', 200));
        }
        var older = path + ".1";
        Assert.True(File.Exists(older));
        Assert.False(File.Exists(path + ".2"));
        Assert.True(new FileInfo(path).Length <= limit, $"{new FileInfo(path).Length} bytes");
        Assert.True(new FileInfo(older).Length <= limit, $"{new FileInfo(older).Length} bytes");
        // The newest lines, whole and in order, from the older file into the newer one.
        var kept = File.ReadAllLines(older).Concat(File.ReadAllLines(path)).Select(l => int.Parse(l[5..9])).ToList();
        // Numbers must run without a gap up to 999: with 300 lines kept they are 700 to 999. A
        // line lost or split at the move would break the sequence or the parsing.
        Assert.Equal(Enumerable.Range(1000 - kept.Count, kept.Count), kept);
        Assert.True(kept.Count > 100);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_told_once_counted_and_never_a_failure_of_the_caller()
    {
        var told = new StringWriter();
        var heard = 0;
        using (var log = new Log { ToConsole = false, TroubleOutput = told })
        {
            // On Linux this device can be opened but refuses each write as if the disk were full.
            // The 200 lines together exceed 1024 bytes, so the size limit would be reached if the
            // lines were counted as written.
            log.WriteTo("/dev/full", sizeLimit: 1024);
            log.LineWritten += _ => heard++;
            for (var i = 0; i < 200; i++) log.Info("line " + i + new string('\u0001', i % 3));
            Assert.Equal(200, log.FileLinesLost);
        }
        var lines = told.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("warning: The log file /dev/full cannot be written: No space left on device", lines[0]);
        Assert.EndsWith("warning: 200 lines of the log could not be written to /dev/full.", lines[1]);
        // Listeners still get every line, and the device is never moved aside for its size.
        Assert.Equal(200, heard);
        Assert.False(File.Exists("/dev/full.1"));
    }

    [Fact]
    public void A_log_file_that_cannot_be_made_is_told_once_and_its_lines_counted()
    {
        // A folder where a file stands cannot be made, whoever runs the test (root included).
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var told = new StringWriter();
        using (var log = new Log { ToConsole = false, TroubleOutput = told })
        {
            log.WriteTo(Path.Combine(blocker, "feria.log"));
            log.Info("one");
            log.Info("two");
            // Both lines count as lost although the trouble was told just once, when the file
            // could not be made.
            Assert.Equal(2, log.FileLinesLost);
        }
        var lines = told.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains($"warning: The log file {Path.Combine(blocker, "feria.log")} cannot be written: ", lines[0]);
        Assert.EndsWith($"warning: 2 lines of the log could not be written to {Path.Combine(blocker, "feria.log")}.", lines[1]);
    }
}
