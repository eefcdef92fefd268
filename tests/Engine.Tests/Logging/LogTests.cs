/*
 * Checks what a log line looks like on its way to the file, to listeners and to the console.
 * Control characters are escaped and long runs of them collapsed before the line is cut to its
 * limit, and the result is compared with a slow, simple escaper kept here as a second opinion.
 * Level marks appear in the file but not in the text listeners get. Other tests cover the memory
 * used for huge lines, reading the file while it is open, logged exceptions and the log of a whole
 * runtime.
 */
using Feria.Engine.Logging;

namespace Feria.Engine.Tests.Logging;

public class LogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("feria-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_log_file_gets_every_line_as_logged_with_levels_marked_and_is_appended_to()
    {
        // The folder "logs" does not exist yet, so WriteTo has to make it.
        var path = Path.Combine(_folder, "logs", "feria.log");
        using (var log = new Log { ToConsole = false })
        {
            log.WriteTo(path);
            log.Info("<color=blue>OnReset()</color>");
            log.Warning("careful");
            log.Error("404 Not Found");
        }
        // A second log on the same path stands for a second run: it must add to the four-line
        // result below, not start the file anew.
        using (var log = new Log { ToConsole = false })
        {
            log.WriteTo(path);
            log.Info("second run");
        }
        Assert.Equal(["<color=blue>OnReset()</color>", "[Warning] careful", "[Error] 404 Not Found", "second run"], File.ReadAllLines(path));
    }

    [Fact]
    public void Control_characters_from_outside_are_escaped_in_the_file_and_for_listeners()
    {
        var path = Path.Combine(_folder, "feria.log");
        var heard = new List<string>();
        using (var log = new Log { ToConsole = false })
        {
            log.WriteTo(path);
            log.LineWritten += line => heard.Add(line.Text);
            log.Info("Imagen Descarga: \u0089PNG\r\n\u001a\n\u001b[2J\u0000end\tok");
        }
        // Line feeds and tabs stay as they are, while the carriage return is escaped. The one
        // logged text therefore reaches listeners as a single line event but fills three lines of
        // the file.
        const string expected = "Imagen Descarga: \\u0089PNG\\u000d\n\\u001a\n\\u001b[2J\\u0000end\tok";
        Assert.Equal([expected], heard);
        Assert.Equal(expected.Split('\n'), File.ReadAllLines(path));
    }

    /// <summary>
    /// Three equal control characters are still written one by one; from four on, the escape is
    /// written once with × and the count. A line feed is not escaped and breaks a run, so the two
    /// carriage returns in the fourth case stay separate.
    /// </summary>
    [Theory]
    [InlineData("a\0\0\0b", "a\\u0000\\u0000\\u0000b")]
    [InlineData("a\0\0\0\0b", "a\\u0000×4b")]
    [InlineData("\u001b\u001b\u001b\u001b\u001b\0", "\\u001b×5\\u0000")]
    [InlineData("\r\n\r\n", "\\u000d\n\\u000d\n")]
    [InlineData("\u2028\u2028\u2028\u2028", "\\u2028×4")]
    public void A_run_of_one_control_character_is_written_once_with_its_length(string text, string expected) =>
        Assert.Equal(expected, Log.EscapeControls(text));

    // An independent reading of the escapes, one character at a time: what the log must write for any text.
    private static string EscapedOneByOne(string text) => EscapedOneByOne(text, int.MaxValue);

    // The same, stopped before the written text would pass the limit (an escape is never split), with the count of
    // the characters left out, as a line of the log ends.
    private static string EscapedOneByOne(string text, int limit)
    {
        // char.IsControl does not cover the line and paragraph separators U+2028 and U+2029, so
        // they are named separately.
        static bool Escaped(char c) => c != '\n' && c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029');
        var escaped = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (!Escaped(text[i]))
            {
                if (escaped.Length + 1 > limit) break;
                escaped.Append(text[i++]);
                continue;
            }
            // The run is counted to its end in the text, whatever room is left, because the count
            // is part of what is written.
            var run = 1;
            while (i + run < text.Length && text[i + run] == text[i]) run++;
            var one = $"\\u{(int)text[i]:x4}";
            if (run >= Log.RunWritten)
            {
                // A collapsed run is written whole or not at all. A run of 10,000 needs 6 + 1 + 5
                // = 12 characters; with 11 left, the whole run is counted as left out.
                if (escaped.Length + one.Length + 1 + run.ToString().Length > limit) break;
                escaped.Append(one + "×" + run);
                i += run;
                continue;
            }
            // A short run may be cut between its escapes. With 13 characters of room, a run of
            // three gets two escapes of 6 and leaves one character out.
            var fits = 0;
            while (fits < run && escaped.Length + one.Length <= limit)
            {
                escaped.Append(one);
                fits++;
            }
            // Moving on only by what was written keeps the count at the end right when the run was
            // cut.
            i += fits;
            if (fits < run) break;
        }
        // The count is of characters of the logged text, not of their escapes, and this ending is
        // not held to the limit.
        return i < text.Length ? escaped + $"… ({text.Length - i} more characters left out)" : escaped.ToString();
    }

    public static TheoryData<string> LongTexts()
    {
        // The fixed seed makes the texts repeatable. The Mixed calls share this generator, so
        // changing their order or lengths changes the texts that follow.
        var random = new Random(7);
        string Mixed(int length, string alphabet) => new([.. Enumerable.Range(0, length).Select(_ => alphabet[random.Next(alphabet.Length)])]);
        // The mixes differ in how often runs form: in the third, five of six letters are NUL, so
        // long runs are common. The fourth has runs of 0 to 8 control characters between plain
        // stretches of many lengths, on both sides of the collapsing length. The last puts a lone
        // control character at index 4095 and a run of 10,000 near the end.
        return new()
        {
            Mixed(100_000, "ab\0\u0001\n\t\u007f\u0085\u2028é"),
            Mixed(50_000, "\0\u0001\u001b"),
            Mixed(50_000, "\0\0\0\0\0x"),
            string.Concat(Enumerable.Range(0, 300).Select(i => new string('p', i * 37 % 9000) + new string('\u0007', i % 9))),
            new string('x', 4095) + "\u0001" + new string('y', 4097) + new string('\0', 10_000) + "\u0002",
        };
    }

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void A_long_text_is_escaped_in_pieces_exactly_as_one_character_at_a_time_and_cut_at_the_line_limit(string text)
    {
        var path = Path.Combine(_folder, "feria.log");
        var heard = new List<string>();
        using (var log = new Log { ToConsole = false })
        {
            log.WriteTo(path);
            log.LineWritten += line => heard.Add(line.Text);
            log.Warning(text);
        }
        // EscapeControls is compared without a limit; the cut is checked separately on the logged
        // line.
        Assert.Equal(EscapedOneByOne(text), Log.EscapeControls(text));
        var expected = EscapedOneByOne(text, Log.LineLimit);
        Assert.Equal([expected], heard);
        // The level mark comes on top of the line limit. The file is read as one text because the
        // logged text can hold line feeds of its own.
        Assert.Equal("[Warning] " + expected + Environment.NewLine, File.ReadAllText(path));
    }

    [Fact]
    public void A_body_of_sixteen_million_NUL_bytes_is_one_short_escape()
    {
        var heard = new List<string>();
        using var log = new Log { ToConsole = false };
        log.LineWritten += line => heard.Add(line.Text);

        // 16 << 20 is 16,777,216. The text after the run must survive, which shows that the limit
        // applies to the short escaped form and not to the length of the input.
        log.Info("Imagen Descarga: " + new string('\0', 16 << 20) + "fin");

        Assert.Equal(["Imagen Descarga: \\u0000×16777216fin"], heard);
    }

    [Fact]
    public void The_line_of_the_largest_picture_body_of_NUL_bytes_is_logged_as_one_run_not_a_character_at_a_time()
    {
        // 64 MB, the most a picture download takes; escaped one character at a time it took seconds, a piece of text
        // made for each character. The goal of a frame's 100 ms is measured by bench/Engine.Bench (NulLineLogBenchmark);
        // here what the line costs in memory made tells the two ways apart, which no load on the machine changes.
        var line = "Imagen Descarga: " + new string('\0', 64 << 20);
        var path = Path.Combine(_folder, "feria.log");
        using var log = new Log { ToConsole = false };
        log.WriteTo(path);
        // This short line goes first so that one-time allocations of the first write stay out of
        // the measurement; Skip(1) below drops it from the result.
        log.Info("Imagen Descarga: \0");

        var most = 0L;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Only allocations of this thread are counted, and the line itself was made earlier,
            // so the difference is the cost of logging alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            log.Info(line);
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The bound is 1 MiB for the costliest of three attempts. The line takes about 128 MiB in
        // memory at two bytes a character, so even one copy of it would fail the test.
        Assert.True(most < 1 << 20, $"logging the line made {most} bytes ({clock.Elapsed.TotalMilliseconds / 3:0} ms a line)");
        Assert.Equal(Enumerable.Repeat("Imagen Descarga: \\u0000×67108864", 3), File.ReadAllLines(path).Skip(1));
    }

    [Fact]
    public void The_console_shows_the_start_of_a_long_line_while_the_file_keeps_it_whole()
    {
        var path = Path.Combine(_folder, "feria.log");
        var line = "Imagen Descarga: " + new string('x', 10_000);
        using (var log = new Log { ToConsole = false })
        {
            log.WriteTo(path);
            log.Info(line);
        }
        // The line has 17 + 10,000 characters, more than the console shows but few enough for the
        // file to keep it whole.
        var shown = Log.ForConsole(line);
        Assert.StartsWith("Imagen Descarga: xxx", shown);
        Assert.EndsWith($"({line.Length - Log.ConsoleLineLimit} more characters in the log file)", shown);
        Assert.Equal("short", Log.ForConsole("short"));
        Assert.Equal(line, File.ReadAllText(path).TrimEnd());
    }

    [Fact]
    public void The_file_can_be_read_while_the_log_writes_it()
    {
        var path = Path.Combine(_folder, "feria.log");
        using var log = new Log { ToConsole = false };
        log.WriteTo(path);
        log.Info("one");
        // The log is still open here, so the line must already have left its buffers. The reader
        // has to share write access, or Windows would refuse to open a file that another handle is
        // writing.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal("one", reader.ReadLine());
    }

    [Fact]
    public void A_failure_is_logged_with_its_type_message_place_and_stack()
    {
        using var log = new Log { ToConsole = false };
        var lines = new List<LogLine>();
        log.LineWritten += lines.Add;
        try
        {
            // The exception is really thrown, not just constructed, because it gets its stack
            // trace only on being thrown.
            Thrower();
        }
        catch (Exception e)
        {
            log.Failure(e, "start of Actions on 'Canvas'");
        }
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("System.IO.FileNotFoundException: no JsonData (in start of Actions on 'Canvas')\n", line.Text);
        Assert.Contains(nameof(Thrower), line.Text);
    }

    private static void Thrower() => throw new FileNotFoundException("no JsonData");

    [Fact]
    public void A_runtime_writes_its_log_file_where_its_options_say()
    {
        var path = Path.Combine(_folder, "run", "feria.log");
        using (var runtime = new Feria.Engine.Hosting.Runtime(new Feria.Engine.Hosting.RuntimeOptions
        {
            DataFolder = Path.Combine(_folder, "data"),
            AssetsFolder = Path.Combine(_folder, "assets"),
            LogToConsole = false,
            LogFile = path,
        }))
        {
            runtime.SystemHandler.Open("https://feria.example");
        }
        // The runtime is disposed before the file is read, and starting and ending it must add no
        // lines of their own.
        Assert.Equal(["Opening: https://feria.example"], File.ReadAllLines(path));
    }
}
