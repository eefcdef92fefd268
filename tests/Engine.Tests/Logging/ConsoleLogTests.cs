/*
 * Checks what Log prints on the console: the stream for each level, coloured or plain text,
 * silence, and the shortening of long lines. Each test passes its logging calls to Capture, which
 * puts string writers in place of Console.Out and Console.Error, runs the calls on a new Log and
 * returns both texts. The console belongs to the whole process, so the class joins a collection
 * that is not run in parallel.
 */
using Feria.Engine.Logging;

namespace Feria.Engine.Tests.Logging;

[Collection(nameof(ConsoleLogTests))]
public class ConsoleLogTests
{
    [Theory]
    [InlineData(true, "\u001b[34mOnReset()\u001b[0m")]
    [InlineData(false, "OnReset()")]
    public void Info_goes_to_the_standard_output_coloured_or_plain(bool colours, string printed)
    {
        var (output, errors) = Capture(log =>
        {
            log.ConsoleColours = colours;
            log.Info("<color=blue>OnReset()</color>");
        });
        Assert.Equal(printed + Environment.NewLine, output);
        Assert.Equal("", errors);
    }

    [Fact]
    public void Warnings_and_errors_go_to_the_error_output()
    {
        var (output, errors) = Capture(log =>
        {
            log.ConsoleColours = false;
            log.Warning("w");
            log.Error("<color=red>e</color>");
        });
        Assert.Equal("", output);
        Assert.Equal("w" + Environment.NewLine + "e" + Environment.NewLine, errors);
    }

    [Fact]
    public void A_quiet_log_prints_nothing()
    {
        var (output, errors) = Capture(log =>
        {
            log.ToConsole = false;
            log.Error("e");
        });
        Assert.Equal("", output + errors);
    }

    [Fact]
    public void A_long_line_with_escapes_shows_the_start_of_its_escaped_text_and_how_much_is_left_out()
    {
        // Escaped, this is 17 + 5000 x 8 + 13 = 40,030 characters: the NULs shrink to one counted
        // run. The limit and the number left out go by that length, not by the length logged.
        var text = "Imagen Descarga: " + string.Concat(Enumerable.Repeat("ab\u0001", 5000)) + new string('\0', 100_000);
        var escaped = Log.EscapeControls(text);
        var (output, _) = Capture(log =>
        {
            log.ConsoleColours = false;
            log.Info(text);
        });
        Assert.Equal(escaped[..Log.ConsoleLineLimit] + $"… ({escaped.Length - Log.ConsoleLineLimit} more characters in the log file)" + Environment.NewLine, output);
    }

    private static (string Output, string Errors) Capture(Action<Log> write)
    {
        var (oldOut, oldError) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var errors = new StringWriter();
        try
        {
            Console.SetOut(output);
            Console.SetError(errors);
            // Created after the swap and disposed at the end of the try block, before the old
            // writers return.
            using var log = new Log();
            write(log);
        }
        finally
        {
            // Restored even when an action throws, or later tests would print into disposed
            // writers.
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        return (output.ToString(), errors.ToString());
    }
}
