/*
 * Runs `fair set` and `fair show` in-process on a temporary data folder and compares two views of
 * the result: the text printed and the settings read straight from the database by `Stored`. The
 * constructor runs one ordinary command first, so a test starts on a folder already in use.
 * Refusals are checked by comparing the stored settings before and after, which shows that a bad
 * value leaves the valid ones beside it unsaved too.
 */
using Feria.Server.Admin;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Admin;

/// <summary>`fair show` and `fair set` on a data folder: every setting given is checked and stored, the others kept; the mail server's password comes from standard input and is stored sealed, never printed.</summary>
public sealed class FairCommandTests : IDisposable
{
    /// <summary>
    /// Plain ASCII and unlike any other text here, so finding it in a file or an output can mean
    /// just one thing: the password got there.
    /// </summary>
    private const string Password = "clave-del-buzon-3";
    private readonly TempFolder _data = new();

    /// <summary>
    /// A constructor cannot await, hence the blocking wait. A failed assertion here fails the test
    /// before its body runs.
    /// </summary>
    public FairCommandTests() =>
        Assert.Equal(0, Run("", "exhibitor", "add", "--name", "Uno").GetAwaiter().GetResult().Status);

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// `input` is what the command reads as standard input; just the password option needs it here,
    /// so other calls pass "". `--data` is added to the arguments given.
    /// </summary>
    private async Task<CommandRun> Run(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = await AdminCommandLine.RunAsync([.. args, "--data", _data.Path], new StringReader(input), output, error);
        return new CommandRun(status, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Opens the database anew at each call and closes it on return, so the result is what was
    /// saved, not what a command still held in memory.
    /// </summary>
    private FairSettings Stored()
    {
        using var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath);
        return store.ReadFairSettings();
    }

    [Fact]
    public async Task Settings_given_are_stored_the_others_kept_and_the_password_is_sealed_and_never_shown()
    {
        // The password travels on standard input as one line; the arguments carry just the flag
        // that asks for it. The colour is given in capitals to show that it is stored in lower
        // case.
        var set = await Run(Password + "\n", "fair", "set", "--name", "Feria de Otoño", "--starts", "2027-10-01", "--ends", "2027-10-03",
            "--time-zone", "America/Mexico_City", "--colour", "#0B5D1E", "--smtp-host", "smtp.feria.example", "--smtp-port", "465",
            "--smtp-user", "buzon", "--smtp-sender", "otono@feria.example", "--smtp-password-stdin");
        Assert.True(set.Status == 0, set.Error);
        Assert.Equal("Fair settings saved for 'Feria de Otoño'.\n", set.Output);
        var stored = Stored();
        // Compared by value as a whole, so a setting that changed without being asked for, such as
        // the logo, would fail too. The sealed password cannot be predicted and is taken from the
        // result; the next checks look at it separately.
        Assert.Equal(new FairSettings
        {
            Name = "Feria de Otoño", Starts = new DateOnly(2027, 10, 1), Ends = new DateOnly(2027, 10, 3), TimeZone = "America/Mexico_City",
            Colour = "#0b5d1e", SmtpHost = "smtp.feria.example", SmtpPort = 465, SmtpUser = "buzon", SmtpSender = "otono@feria.example",
            SealedSmtpPassword = stored.SealedSmtpPassword,
        }, stored);
        Assert.DoesNotContain(Password, stored.SealedSmtpPassword!);
        // The pattern also takes in files SQLite keeps beside the database, such as a write-ahead
        // log. Latin-1 turns each byte into one character, so ASCII text inside binary data stays
        // searchable.
        foreach (var file in Directory.GetFiles(_data.Path, "feria.db*"))
            Assert.DoesNotContain(Password, File.ReadAllText(file, System.Text.Encoding.Latin1));

        var show = await Run("", "fair", "show");
        Assert.Equal(0, show.Status);
        // The indentation of the closing quotes is cut from each line, and the blank line before
        // them supplies the final line break of the output.
        Assert.Equal("""
            Name:           Feria de Otoño
            Starts:         2027-10-01
            Ends:           2027-10-03
            Time zone:      America/Mexico_City
            Colour:         #0b5d1e
            Logo:           (none)
            SMTP host:      smtp.feria.example
            SMTP port:      465
            SMTP user:      buzon
            SMTP sender:    otono@feria.example
            SMTP password:  stored

            """, show.Output);
        // The sealed form is kept out of the output as well: "stored" is all that `show` tells.
        Assert.DoesNotContain(stored.SealedSmtpPassword!, show.Output);

        // One setting changed, the rest kept; "" takes a setting away; no mail server, no password.
        Assert.Equal(0, (await Run("", "fair", "set", "--ends", "2027-10-05", "--name", "")).Status);
        Assert.Equal(stored with { Ends = new DateOnly(2027, 10, 5), Name = null }, Stored());
        // No option here names the password, yet it is expected to be gone: it goes with the host
        // it belonged to.
        Assert.Equal(0, (await Run("", "fair", "set", "--smtp-host", "", "--smtp-port", "", "--smtp-user", "", "--smtp-sender", "")).Status);
        Assert.Equal(stored with { Ends = new DateOnly(2027, 10, 5), Name = null, SmtpHost = null, SmtpPort = null, SmtpUser = null, SmtpSender = null, SealedSmtpPassword = null }, Stored());
        // With no name stored, `show` tells the fallback name instead of leaving the field empty.
        Assert.Contains("Name:           (not set: Feria Virtual)\n", (await Run("", "fair", "show")).Output);
    }

    /// <summary>
    /// The contrast in the #ffcc00 case is that of white on the colour: its relative luminance is
    /// about 0.2126 + 0.7152 × 0.604 = 0.644, and 1.05 / 0.694 gives 1.51. The ports lie just past
    /// either end of the range or below zero.
    /// </summary>
    [Theory]
    [InlineData("--ends", "2027-09-30", "feria-server: --ends: the fair cannot end (2027-09-30) before it starts (2027-10-01).")]
    [InlineData("--starts", "1 de octubre", "feria-server: --starts: '1 de octubre' is not a date (YYYY-MM-DD, as 2027-03-15).")]
    [InlineData("--time-zone", "Europe/Atlantis", "feria-server: --time-zone: 'Europe/Atlantis' is not a time zone this machine knows (for example America/Mexico_City).")]
    [InlineData("--colour", "#ffcc00", "feria-server: --colour: #ffcc00 is too light for white text on it (contrast 1.51:1, at least 4.5:1 is needed); choose a darker colour.")]
    [InlineData("--colour", "rojo", "feria-server: --colour: 'rojo' is not a colour (#rrggbb, as #123a6b).")]
    [InlineData("--smtp-port", "65536", "feria-server: --smtp-port: '65536' is not a port (1 to 65535; 587 for submission, 465 for TLS).")]
    [InlineData("--smtp-port", "-1", "feria-server: --smtp-port: '-1' is not a port (1 to 65535; 587 for submission, 465 for TLS).")]
    [InlineData("--smtp-sender", "", "feria-server: --smtp-sender: a mail server needs the sender's address.")]
    public async Task A_bad_value_is_refused_with_its_option_and_reason_and_nothing_changes(string option, string value, string message)
    {
        // Two cases lean on this start: an end of 2027-09-30 is wrong because of the stored start
        // date, and an empty sender because a mail host is stored.
        Assert.Equal(0, (await Run("", "fair", "set", "--starts", "2027-10-01", "--smtp-host", "smtp.feria.example", "--smtp-sender", "feria@feria.example")).Status);
        var before = Stored();
        // "Otra" is a valid name sent along with the bad value, so the comparison below shows that
        // one refusal holds back the whole command.
        var refused = await Run("", "fair", "set", "--name", "Otra", option, value);
        Assert.Equal((2, message + "\n"), (refused.Status, refused.Error));
        Assert.Equal(before, Stored());
    }

    [Fact]
    public async Task A_password_needs_a_mail_server_and_a_line_on_standard_input()
    {
        // No host is stored yet and none is given, so the password is refused although a line is
        // there to read.
        Assert.Equal((2, "feria-server: --smtp-password-stdin: a password needs the mail server's host (--smtp-host).\n"),
            Pick(await Run(Password + "\n", "fair", "set", "--smtp-password-stdin")));
        Assert.Equal((2, "feria-server: give the mail server's password on standard input (one line).\n"),
            Pick(await Run("", "fair", "set", "--smtp-host", "smtp.feria.example", "--smtp-sender", "feria@feria.example", "--smtp-password-stdin")));
        // The second call carried a valid host and sender; neither was saved.
        Assert.Equal(FairSettings.None, Stored());
    }

    [Fact]
    public async Task A_logo_goes_in_as_a_picture_the_intake_wrote_anew_and_no_logo_takes_it_away()
    {
        var path = Path.Combine(_data.Path, "logo-de-la-feria.png");
        await File.WriteAllBytesAsync(path, Feria.Pictures.PictureEncoder.ToPng(TestPictures.Draw(300, 120, Feria.Pictures.Rgba.White, Feria.Pictures.Rgba.FromHex("#0b5d1e"))));
        var set = await Run("", "fair", "set", "--logo", path);
        Assert.True(set.Status == 0, set.Error);
        // The store stays open while `fair show` runs, so the command also has to work beside
        // another open connection.
        using (var store = SqliteContentStore.Open(new DataFolder(_data.Path).DatabasePath))
        {
            var logo = store.FindFairLogo()!;
            Assert.Equal(logo.Name, store.ReadFairSettings().Logo);
            Assert.StartsWith("logo-", logo.Name);
            // The size is that of the picture as stored, which need not equal the size of the file
            // given.
            Assert.Contains($"Logo:           {logo.Name} ({logo.Bytes.Length} bytes)\n", (await Run("", "fair", "show")).Output);
        }
        // The name ends in .png but the content is text: the refusal goes by what the file holds.
        var notPicture = Path.Combine(_data.Path, "no-es-imagen.png");
        await File.WriteAllTextAsync(notPicture, "hola");
        Assert.Equal(2, (await Run("", "fair", "set", "--logo", notPicture)).Status);
        Assert.Equal(0, (await Run("", "fair", "set", "--no-logo")).Status);
        Assert.Null(Stored().Logo);
        Assert.Contains("Logo:           (none)\n", (await Run("", "fair", "show")).Output);
    }

    /// <summary>
    /// Leaves out the standard output, so a refusal compares with a literal pair of status and
    /// error text.
    /// </summary>
    private static (int, string) Pick(CommandRun run) => (run.Status, run.Error);
}
