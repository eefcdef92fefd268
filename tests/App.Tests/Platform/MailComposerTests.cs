/*
 * Checks what each mail composer does with the six strings of SendEmail: log them, record them, or
 * turn them into the arguments of an external program. For the desktop composer, RunComposer
 * writes a small shell script, has it started in place of the real program and reads back the
 * arguments it received. The script runs as a separate process, so the tests poll for its file or
 * for a log entry with a deadline of 60 seconds. Strings that are left out show up as warnings in
 * the runtime's log, and failures to hand over also as notices to a callback.
 */
using Feria.App.Platform;
using Feria.App.Tests.Shell;
using Feria.Engine.Logging;

namespace Feria.App.Tests.Platform;

/// <summary>The three mail composers; the desktop one starts a stand-in composer program that writes down its arguments.</summary>
public sealed class MailComposerTests : IDisposable
{
    private readonly ShellTestRuntime _app = new();

    /// <summary>
    /// Only the path: the file does not exist until a test writes it, which the test of the missing
    /// attachment relies on.
    /// </summary>
    private string Attachment => _app.Runtime.Data.Path + "/Stand_Virtual.jpg";

    [Fact]
    public void The_headless_composer_logs_the_six_strings_in_order()
    {
        // Empty strings are logged as empty quotes, so the position of each of the six stays
        // readable. The second call shows that a quote inside a string is logged with a backslash
        // before it.
        new LoggingMailComposer(_app.Runtime.Log).SendEmail("", "", "/data/Stand_Virtual.jpg", "", "", "");
        new LoggingMailComposer(_app.Runtime.Log).SendEmail("Asunto \"7\"", "Cuerpo", "/a b.jpg", "a@feria.example", "b@feria.example", "c@feria.example");

        Assert.Equal(
            ["Mail: \"\" \"\" \"/data/Stand_Virtual.jpg\" \"\" \"\" \"\"",
             "Mail: \"Asunto \\\"7\\\"\" \"Cuerpo\" \"/a b.jpg\" \"a@feria.example\" \"b@feria.example\" \"c@feria.example\""],
            _app.Texts(LogLevel.Info));
    }

    [Fact]
    public void The_recording_composer_keeps_each_hand_over()
    {
        var composer = new RecordingMailComposer();

        composer.SendEmail("s", "b", "/f", "to", "cc", "bcc");

        // The expected request is a new object, so this passes only because MailRequest compares
        // by value.
        Assert.Equal([new MailRequest("s", "b", "/f", "to", "cc", "bcc")], composer.Requests);
    }

    [Fact]
    public void The_headless_services_log_mail_by_default()
    {
        Assert.IsType<LoggingMailComposer>(AppServices.Of(_app.Runtime).Mail);
    }

    [Fact]
    public void The_desktop_composer_passes_every_string_as_one_argument_without_a_shell()
    {
        File.WriteAllBytes(Attachment, [1, 2, 3]);
        // Each piece would change if a shell read it: the semicolon would end the command,
        // $(whoami) and the backquotes would be replaced by output, and the quotes would vanish.
        // Arriving unchanged proves that no shell came between.
        var subject = "Hola; rm -rf / $(whoami) `id` \"x\" 'y'";
        var body = "Línea 1\nLínea 2 && echo no";

        var arguments = RunComposer(subject, body, Attachment, "ventas@feria.example", "copia@feria.example", "oculta@feria.example");

        // The recipient comes last and has no option name before it, while copies, subject, body
        // and attachment each follow their own option.
        Assert.Equal(["--utf8", "--cc", "copia@feria.example", "--bcc", "oculta@feria.example", "--subject", subject, "--body", body,
            "--attach", Attachment, "ventas@feria.example"], arguments);
    }

    [Fact]
    public void The_share_strings_hand_over_only_the_attachment()
    {
        File.WriteAllBytes(Attachment, [1, 2, 3]);

        // An empty string yields no option at all, not an option with an empty value, so only the
        // attachment remains.
        Assert.Equal(["--utf8", "--attach", Attachment], RunComposer("", "", Attachment, "", "", ""));
        Assert.Empty(_app.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_attachment_is_left_out_and_logged()
    {
        Assert.Equal(["--utf8", "--subject", "s"], RunComposer("s", "", Attachment, "", "", ""));
        Assert.Equal([$"Mail: the attachment '{Attachment}' does not exist; the mail is composed without it."], _app.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_recipient_that_reads_like_an_option_is_left_out_and_logged()
    {
        // Because the recipient is passed without an option name, the composer program would take
        // a leading dash for an option of its own.
        Assert.Equal(["--utf8", "--subject", "s"], RunComposer("s", "", "", "--help", "", ""));
        Assert.Equal(["Mail: the recipient '--help' is not an address; the mail is composed without it."], _app.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Without_a_composer_nothing_is_started_and_the_log_says_why()
    {
        var told = new List<string>();
        new DesktopMailComposer(_app.Runtime.Log, composer: null, told.Add).SendEmail("", "", Attachment, "", "", "");

        Assert.Equal(["Mail: no mail composer was found (xdg-email is not installed); nothing was handed over."], _app.Texts(LogLevel.Warning));
        Assert.Equal([DesktopMailComposer.NoComposerNotice], told);
    }

    [Fact]
    public void A_composer_that_cannot_be_started_is_logged()
    {
        var missing = Path.Combine(_app.Folder, "no-such-composer");

        var told = new List<string>();
        new DesktopMailComposer(_app.Runtime.Log, missing, told.Add).SendEmail("s", "", "", "", "", "");

        var warning = Assert.Single(_app.Texts(LogLevel.Warning));
        // Only the start is compared, since the rest is the reason for the failed start and is not
        // fixed by this test.
        Assert.StartsWith($"Mail: the mail composer '{missing}' could not be started: ", warning);
        Assert.Equal([DesktopMailComposer.ComposerFailedNotice], told);
    }

    [Fact]
    public void A_composer_that_fails_is_logged_with_its_exit_code()
    {
        var failing = Path.Combine(_app.Folder, "failing-composer");
        WriteScript(failing, "#!/bin/sh\nexit 3\n");

        new DesktopMailComposer(_app.Runtime.Log, failing).SendEmail("s", "", "", "", "", "");

        // The exit code is known only once the process has ended, which can be after SendEmail
        // returns. If the deadline passes, the loop just stops and the assertion below fails on
        // the empty list.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (_app.Texts(LogLevel.Warning).Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal(["Mail: the mail composer ended with exit code 3."], _app.Texts(LogLevel.Warning));
    }

    // Starts a stand-in composer that writes its arguments, each ended by a zero byte, and reads them back.
    private List<string> RunComposer(string subject, string body, string attachment, string to, string cc, string bcc)
    {
        var output = Path.Combine(_app.Folder, "arguments");
        var composer = Path.Combine(_app.Folder, "composer");
        // The arguments go to a .part file that is renamed when complete, so the wait below never
        // sees a half-written file. The quoted "$@" keeps each argument whole, spaces and line
        // breaks included, and a zero byte can end each one because no argument can contain it.
        WriteScript(composer, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\0' \"$a\"; done > '{output}.part'\nmv '{output}.part' '{output}'\n");

        new DesktopMailComposer(_app.Runtime.Log, composer).SendEmail(subject, body, attachment, to, cc, bcc);

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(output))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The composer did not run.");
            Thread.Sleep(20);
        }
        // The last zero byte leaves an empty piece behind it, which the range drops: "a\0b\0"
        // splits into "a", "b" and "", and gives "a" and "b". An empty argument in the middle
        // would be kept.
        return File.ReadAllText(output).Split('\0')[..^1].ToList();
    }

    private static void WriteScript(string path, string text)
    {
        // On Windows the tests that need a script fail here with a clear reason; SetUnixFileMode
        // below is not supported there either.
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The stand-in composers are shell scripts.");
        File.WriteAllText(path, text);
        // A newly written text file has no execute permission, and without it the script could not
        // be started as a program.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => _app.Dispose();
}
