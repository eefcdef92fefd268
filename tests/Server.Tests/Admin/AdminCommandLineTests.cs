/*
 * Runs the catalogue commands as an operator would type them and checks the exit status, the
 * message and what is then stored or served. Add builds the usual "exhibitor add" for the
 * temporary data folder and CommandRun.Of runs it; tests then list or show the catalogue, open its
 * store directly, or start a ContentServer on the same folder and fetch over HTTP. One test does
 * the same on PostgreSQL. Status 2 is expected for arguments, files or folders that cannot be
 * used, 1 where the catalogue's own contents rule the command out.
 */
using System.Net;
using System.Text.Json;
using Feria.Server.Hosting;
using Feria.Pictures;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Admin;

/// <summary>
/// xUnit makes a new instance for each test and for each row of a theory, so every case starts with
/// empty folders. The checks that a refused command leaves no feria.db behind depend on that.
/// </summary>
public sealed class AdminCommandLineTests : IDisposable
{
    /// <summary>
    /// Has to keep the command's own rule for targets (letters, digits, '-', '_' or '.', at most 64
    /// characters); a value that broke it would make nearly every test fail with status 2.
    /// </summary>
    private const string Target = "a1b2c3d4e5f60718293a4b5c6d7e8f90";
    /// <summary>
    /// Pictures to hand to the commands lie here, apart from the data folder, so that what a test
    /// finds there was put there by the commands or the server.
    /// </summary>
    private readonly TempFolder _files = new();
    private readonly TempFolder _data = new();

    public void Dispose()
    {
        _files.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The extra options go at the end. The name and its value must stay the last two of the fixed
    /// arguments, because the test of a taken target cuts off exactly those two to put another name
    /// in.
    /// </summary>
    private string[] Add(params string[] extra) =>
        ["exhibitor", "add", "--data", _data.Path, "--target", Target, "--name", "Panadería Ñu", .. extra];

    /// <summary>
    /// Follows one exhibitor all the way: added with pictures and links, listed, served over HTTP,
    /// removed while the server runs, and gone from the store.
    /// </summary>
    [Fact]
    public async Task An_exhibitor_added_on_the_command_line_is_served_and_removed_again()
    {
        var logo = TestPictures.WritePng(_files, "logo.png", Rgba.White, Rgba.FromHex("#aa2200"));
        var stand = TestPictures.WriteJpeg(_files, "stand.jpg", Rgba.Black, Rgba.FromHex("#00aa22"));
        var bread = TestPictures.WriteJpeg(_files, "bread.jpg", Rgba.White, Rgba.FromHex("#884400"));
        var cake = TestPictures.WritePng(_files, "cake.png", Rgba.White, Rgba.FromHex("#ff88aa"));

        var added = await CommandRun.Of(Add("--metadata", "stand=panaderia", "--logo", logo, "--stand", stand,
            "--twitter", "https://twitter.com/panaderianu", "--web", "https://panaderianu.example", "--email", "pan@panaderianu.example",
            "--phone", "+52 55 5555 0199"));
        Assert.Equal(0, added.Status);
        Assert.Equal(0, (await CommandRun.Of("product", "add", "--data", _data.Path, "--target", Target, "--id", "P-2",
            "--name", "Pastel de tres leches", "--picture", cake, "--status", "0")).Status);
        // Added second but with order -1, so it must be served before P-2, which has no order
        // given. It also has no status given, and is expected with 1 below where P-2 has the 0 it
        // was given.
        Assert.Equal(0, (await CommandRun.Of("product", "add", "--data", _data.Path, "--target", Target, "--id", "P-1",
            "--name", "Concha", "--picture", bread, "--order", "-1")).Status);

        var list = await CommandRun.Of("exhibitor", "list", "--data", _data.Path);
        Assert.Equal(0, list.Status);
        // The number between target and name is the count of products: the two just added.
        Assert.Matches($@"{Target}\s+2\s+Panadería Ñu", list.Output);
        var show = await CommandRun.Of("exhibitor", "show", "--data", _data.Path, "--target", Target);
        Assert.Contains("https://twitter.com/panaderianu", show.Output);
        Assert.Contains("Pastel de tres leches", show.Output);

        await using (var server = await ContentServer.StartLocalAsync(_data.Path))
        {
            // The cookie container carries the session from the POST to the GET of /kardex.php.
            // That address names no target, so the session is what ties it to this exhibitor.
            using var client = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer() }) { BaseAddress = server.BaseAddress };
            Assert.Equal(HttpStatusCode.OK, (await client.PostTarget(Target, "Panadería Ñu")).StatusCode);
            using var json = JsonDocument.Parse(await client.GetStringAsync("/kardex.php"));
            var data = json.RootElement.GetProperty("data");
            Assert.Equal("https://twitter.com/panaderianu", data.GetProperty("urlTwitter").GetString());
            // None of the options given above fills this field. It must still be there as an empty
            // string: a missing property would throw here, and a JSON null would not equal "".
            Assert.Equal("", data.GetProperty("urlFace").GetString());
            Assert.Equal("+52 55 5555 0199", data.GetProperty("numeroStand").GetString());
            var products = data.GetProperty("lstProducts").EnumerateArray().ToList();
            Assert.Equal(["P-1", "P-2"], products.Select(p => p.GetProperty("idProduct").GetString()));
            Assert.Equal([1, 0], products.Select(p => p.GetProperty("status").GetInt32()));
            // Each picture is written anew (same size, same pixels within JPEG's loss), never served as it was sent.
            AssertSamePicture(logo, await client.GetByteArrayAsync(data.GetProperty("urlLogo").GetString()));
            AssertSamePicture(stand, await client.GetByteArrayAsync(data.GetProperty("urlImageStand").GetString()));
            AssertSamePicture(cake, await client.GetByteArrayAsync(products[1].GetProperty("urlImage").GetString()));

            // The admin commands work on the folder while the service runs on it.
            Assert.Equal(0, (await CommandRun.Of("product", "remove", "--data", _data.Path, "--target", Target, "--id", "P-1")).Status);
            Assert.Equal(0, (await CommandRun.Of("exhibitor", "remove", "--data", _data.Path, "--target", Target)).Status);
            // The client's session still points to the removed exhibitor: the server must notice
            // that it is gone and answer 404, not serve what it read before.
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/kardex.php")).StatusCode);
            Assert.Equal(HttpStatusCode.NotFound, (await client.PostTarget(Target, "Panadería Ñu")).StatusCode);
        }
        // Opened once the server has stopped. P-1 was removed by itself and P-2 went with its
        // exhibitor, so this covers both ways in which a picture loses its last user.
        using (var store = Feria.Server.Storage.SqliteContentStore.Open(Path.Combine(_data.Path, "feria.db")))
            Assert.Empty(store.StoredPictureNames());
        Assert.DoesNotContain(Target, (await CommandRun.Of("exhibitor", "list", "--data", _data.Path)).Output);
    }

    [Fact]
    public async Task Every_catalogue_command_works_on_a_PostgreSQL_database()
    {
        // Each call is used as a database of its own, so the lists below hold only what this test
        // adds.
        var database = PostgresCluster.Instance.NewDatabase();
        var logo = TestPictures.WritePng(_files, "logo.png", Rgba.White, Rgba.FromHex("#aa2200"));
        var cake = TestPictures.WritePng(_files, "cake.png", Rgba.White, Rgba.FromHex("#ff88aa"));
        // Puts the database at the end of any command, in the place of the --data folder the other
        // tests give.
        string[] On(params string[] args) => [.. args, "--database", database];

        Assert.Equal(0, (await CommandRun.Of(On("exhibitor", "add", "--target", Target, "--name", "Panadería Ñu", "--logo", logo))).Status);
        Assert.Equal(0, (await CommandRun.Of(On("product", "add", "--target", Target, "--id", "P-1", "--name", "Pastel", "--picture", cake))).Status);
        Assert.Matches($@"{Target}\s+1\s+Panadería Ñu", (await CommandRun.Of(On("exhibitor", "list"))).Output);
        Assert.Contains("Pastel", (await CommandRun.Of(On("exhibitor", "show", "--target", Target))).Output);
        Assert.Equal(0, (await CommandRun.Of(On("product", "remove", "--target", Target, "--id", "P-1"))).Status);
        var removed = await CommandRun.Of(On("exhibitor", "remove", "--target", Target));
        Assert.Equal(0, removed.Status);
        // Two pictures were stored, but the cake already went with its product, so only the logo
        // is left to count.
        Assert.Contains("and 1 picture file(s) no one else uses", removed.Output);
        Assert.Contains("No exhibitors", (await CommandRun.Of(On("exhibitor", "list"))).Output);
        using var store = Feria.Server.Storage.PostgresContentStore.Open(database);
        Assert.Empty(store.StoredPictureNames());

        var both = await CommandRun.Of("exhibitor", "list", "--database", database, "--data", _data.Path);
        Assert.Equal(2, both.Status);
        Assert.Contains("not both", both.Error);
        // The misspelt key makes the connection string unusable. That must end as a fault in the
        // option, with status 2 and its name in the message, and not as an unhandled exception.
        var bad = await CommandRun.Of("exhibitor", "list", "--database", "Hots=nowhere");
        Assert.Equal(2, bad.Status);
        Assert.Contains("--database", bad.Error);
    }

    [Fact]
    public async Task A_data_folder_made_with_the_command_line_gets_no_demo_catalogue()
    {
        Assert.Equal(0, (await CommandRun.Of(Add())).Status);
        // The server is started and stopped at once: starting is all that is needed, as that is
        // when a demo catalogue would be put into the folder.
        await using (await ContentServer.StartLocalAsync(_data.Path))
        {
        }
        var list = await CommandRun.Of("exhibitor", "list", "--data", _data.Path);
        // The first line is the heading, so Skip(1) leaves one line for each exhibitor: just the
        // one added by hand.
        Assert.Single(list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1));
    }

    /// <summary>
    /// Each row is a command line and a part of the message it must bring. Where the text begins
    /// with "feria-server:" and ends with a line break, it pins the whole line. A row should hold a
    /// single fault, or another check may answer first with a different message.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { [], "feria-server: a command is needed: serve, exhibitor, product, account, fair, poster, audit, migrate, backup, restore or move-to-postgres.\n" },
        { ["fly"], "feria-server: 'fly' is not a command: serve, exhibitor, product, account, fair, poster, audit, migrate, backup, restore or move-to-postgres.\nRun './feria-server --help'" },
        { ["exhibitor"], "feria-server: exhibitor needs a command: list, show, add, edit, remove, rename-target, import or export.\nRun './feria-server exhibitor --help'" },
        { ["exhibitor", "fly"], "feria-server: exhibitor: 'fly' is not a command: list, show, add, edit, remove, rename-target, import or export.\n" },
        { ["exhibitor", "add", "--target", "t"], "feria-server: --name is required (NAME).\nRun './feria-server exhibitor add --help'" },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--colour", "red"], "exhibitor add: there is no option '--colour'." },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--name", "Y"], "--name is given more than once; give it once (NAME)." },
        { ["exhibitor", "add", "--target", "t", "--name"], "--name needs a value (NAME)." },
        { ["exhibitor", "add", "--target", "--name", "X"], "--target needs a value (ID), not the option '--name'" },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "stray"], "exhibitor add: 'stray' is one value too many: --name takes one (NAME)." },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--twitter", "https://x.com/a"], "containing \"twitter\"" },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--youtube", "https://YOUTUBE.com/a"], "containing \"youtube\"" },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--web", "ftp://a.example"], "not a full http:// or https:// address" },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--email", "mailto:a@b.example"], "adds \"mailto:\" itself" },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--email", "nobody"], "is not an e-mail address" },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--phone", "tel://5550100"], "adds \"tel://\" itself" },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--phone", "call me"], "is not a phone number" },
        { ["exhibitor", "add", "--target", new string('t', 65), "--name", "X"], "at most 64 characters" },
        { ["exhibitor", "add", "--target", "   ", "--name", "X"], "--target: a target identifier is required and cannot be blank." },
        { ["exhibitor", "add", "--target", "stand 12", "--name", "X"], "--target: 'stand 12' is not a target identifier: use letters a-z, A-Z, digits, '-', '_' or '.' (no spaces)" },
        { ["exhibitor", "add", "--target", "../x", "--name", "X"], "'../x' is not a target identifier" },
        { ["exhibitor", "add", "--target", "t", "--name", "  "], "--name: a name is required and cannot be blank." },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--metadata", new string('m', 1025)], "--metadata: at most 1024 characters" },
        { ["product", "add", "--target", "t", "--id", "p 1", "--name", "N", "--picture", "x"], "--id: 'p 1' is not a product identifier" },
        { ["exhibitor", "add", "--target", "t", "--name", "X", "--logo", "/no/such/file.png"], "cannot read" },
        { ["product", "add", "--target", "t", "--id", "p", "--name", "N"], "--picture is required (FILE)." },
        { ["product", "add", "--target", "t", "--id", "p", "--name", "N", "--picture", "x", "--status", "one"], "--status must be a whole number (N), not 'one'" },
        { ["serve", "--urls", "ftp://127.0.0.1:1"], "not an http:// or https:// address" },
        { ["serve", "--log", "Loud"], "no log level 'Loud' (--log" },
        { ["serve", "--no-demo=yes"], "--no-demo is a switch: give it alone (or --no-demo=true, --no-demo=false), not with 'yes'." },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_exits_2_and_says_what_is_wrong(string[] args, string message)
    {
        // The folder goes in right after the two command words: "exhibitor add --target t" becomes
        // "exhibitor add --data FOLDER --target t". What ends a row therefore still ends it, as
        // "--name" without its value must. Rows of one word or none, and those for serve, are run
        // as they stand.
        var run = await CommandRun.Of(args.Length > 1 && args[0] != "serve" ? [args[0], args[1], "--data", _data.Path, .. args[2..]] : args);
        Assert.Equal(2, run.Status);
        Assert.Contains(message, run.Error);
    }

    /// <summary>
    /// These are real pictures, encoded here and then damaged, so they begin as a good file does. A
    /// check of the first bytes alone would let them through; they are refused only if the picture
    /// is really decoded.
    /// </summary>
    public static TheoryData<string, byte[]> CutPictures()
    {
        var jpeg = PictureEncoder.ToJpeg(TestPictures.Draw(80, 60, Rgba.White, Rgba.Black));
        var png = PictureEncoder.ToPng(TestPictures.Draw(80, 60, Rgba.White, Rgba.Black));
        return new()
        {
            { "JPEG cut in its headers", jpeg[..40] },
            { "JPEG cut in its image data", jpeg[..(jpeg.Length * 3 / 4)] },
            { "PNG cut in half", png[..(png.Length / 2)] },
            { "PNG with a chunk claiming 2 GB", Feria.Pictures.Tests.Support.PngBytes.LyingChunk("IDAT", int.MaxValue) },
        };
    }

    /// <summary>
    /// The first value names the case in the test report and also becomes the name of the file, so
    /// it must be unique and fit for a file name once its spaces are replaced.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "text", "just some text"u8.ToArray() },
        { "empty", [] },
        { "truncated PNG", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13] },
        { "truncated JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16] },
        { "GIF", "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray() },
        { "BMP", [(byte)'B', (byte)'M', 58, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0, 40, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 24, 0, 0, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    [MemberData(nameof(CutPictures))]
    public async Task A_file_that_is_no_PNG_or_JPEG_is_refused(string kind, byte[] bytes)
    {
        // The neutral ".bin" ending gives the command no hint of a format, so the refusal has to
        // come from the contents.
        var path = _files.File(kind.Replace(' ', '-') + ".bin");
        await File.WriteAllBytesAsync(path, bytes);
        var run = await CommandRun.Of(Add("--logo", path));
        Assert.Equal(2, run.Status);
        Assert.Contains("no usable picture", run.Error);
        // The picture has to be judged before the database is opened, since opening it would
        // create the file. The other order would leave an empty catalogue after a failed first
        // command.
        Assert.False(File.Exists(Path.Combine(_data.Path, "feria.db")), "a refused add must not start a catalogue");
    }

    /// <summary>
    /// The limit is on each side, so the rows go over it in width alone, in height alone, and by a
    /// single pixel (8193). The other side is kept small: 9000 x 16 is only 144,000 pixels, so no
    /// picture is refused for its area.
    /// </summary>
    public static TheoryData<string, int, int, string> PicturesBeyondTheLimits => new()
    {
        { "logo", 9000, 16, "--logo: '{0}' is no usable picture: it is 9000 x 16 pixels; a picture may have at most 8192 pixels a side." },
        { "logo", 16, 9000, "it is 16 x 9000 pixels; a picture may have at most 8192 pixels a side" },
        { "stand", 8193, 8, "it is 8193 x 8 pixels; a picture may have at most 8192 pixels a side" },
    };

    [Theory]
    [MemberData(nameof(PicturesBeyondTheLimits))]
    public async Task A_picture_beyond_the_size_limits_is_refused_before_anything_is_stored(string option, int width, int height, string message)
    {
        var path = _files.File($"{width}x{height}.png");
        await File.WriteAllBytesAsync(path, PictureEncoder.ToPng(TestPictures.Draw(width, height, Rgba.White, Rgba.Black)));
        var run = await CommandRun.Of(Add("--" + option, path));
        Assert.Equal(2, run.Status);
        // Only the first row has a {0} for the path and so checks the message from its start;
        // Format returns the other texts unchanged.
        Assert.Contains(string.Format(message, path), run.Error);
        Assert.False(File.Exists(Path.Combine(_data.Path, "feria.db")), "a refused add must not start a catalogue");
    }

    /// <summary>
    /// Compares pixels and not bytes, because the server's copy has been encoded anew. The sizes
    /// are compared first: Zip stops at the end of the shorter list and would hide missing rows.
    /// </summary>
    private static void AssertSamePicture(string file, byte[] served)
    {
        var sent = PictureDecoder.Decode(File.ReadAllBytes(file));
        var kept = PictureDecoder.Decode(served);
        Assert.Equal((sent.Width, sent.Height), (kept.Width, kept.Height));
        // The mean distance over the colour values of all pixels, on a scale of 0 to 255. A
        // picture that is off by 3 everywhere still passes and one that is off by 4 does not,
        // which leaves room for JPEG's loss but not for another picture.
        var difference = sent.Rgba.Zip(kept.Rgba, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(difference < 4, $"{file}: the pixels differ by {difference:0.0} on average");
    }

    /// <summary>
    /// /dev/zero never ends and states no useful length, so the command must count the bytes as it
    /// reads and stop at the bound. Trusting the file's length would let it read until memory ran
    /// out. The test needs a system that has this device.
    /// </summary>
    [Theory]
    [InlineData("exhibitor", "--logo")]
    [InlineData("exhibitor", "--stand")]
    [InlineData("product", "--picture")]
    public async Task An_endless_file_given_as_a_picture_is_refused_at_the_bound_in_one_line(string noun, string option)
    {
        var args = noun == "exhibitor"
            ? Add(option, "/dev/zero")
            : (string[])["product", "add", "--data", _data.Path, "--target", Target, "--id", "P", "--name", "N", option, "/dev/zero"];
        var run = await CommandRun.Of(args);
        Assert.Equal(2, run.Status);
        // The whole error text is compared, so a stack trace or a second line would fail it. The
        // bound is 16 x 1024 x 1024 = 16777216 bytes.
        Assert.Equal($"feria-server: {option}: '/dev/zero' is no usable picture: it has more than the 16777216 bytes allowed.\n", run.Error.ReplaceLineEndings("\n"));
    }

    [Fact]
    public async Task Pictures_given_to_the_commands_are_kept_at_the_size_they_are_shown_at_without_their_metadata()
    {
        // As wide as a picture may be, at four bytes a pixel: 8192 x 6000 x 4 = 196,608,000 bytes
        // before encoding.
        var huge = new byte[8192 * 6000 * 4];
        // Red rises from left to right and the rest stays the same. i / 4 is the pixel, % 8192 its
        // column, and / 32 brings the column into a byte: column 8191 gives 255.
        for (var i = 0; i < huge.Length; i += 4) (huge[i], huge[i + 1], huge[i + 2], huge[i + 3]) = ((byte)(i / 4 % 8192 / 32), 90, 160, 255);
        // The word "secreto" is the marker looked for in the stored bytes at the end; changing it
        // here alone would leave that check with nothing to find.
        var camera = Feria.Pictures.Tests.Support.JpegBytes.WithMetadata(PictureEncoder.ToJpeg(8192, 6000, huge), 1, "GPS 19.43 -99.13 secreto");
        var stand = _files.File("stand.jpg");
        await File.WriteAllBytesAsync(stand, camera);
        var product = _files.File("product.png");
        await File.WriteAllBytesAsync(product, Feria.Pictures.Tests.Support.PngBytes.OneColour(8192, 6000, 200, 40, 40));
        Assert.Equal(0, (await CommandRun.Of(Add("--metadata", "m", "--stand", stand))).Status);
        Assert.Equal(0, (await CommandRun.Of("product", "add", "--data", _data.Path, "--target", Target, "--id", "P", "--name", "N", "--picture", product)).Status);
        // The logo arrives through edit and not add, so this command's way of taking a picture is
        // checked for shrinking too.
        Assert.Equal(0, (await CommandRun.Of("exhibitor", "edit", "--data", _data.Path, "--target", Target, "--logo", product)).Status);

        using var store = Feria.Server.Storage.SqliteContentStore.Open(Path.Combine(_data.Path, "feria.db"));
        var found = store.FindStand(Target)!;
        // The longest side each picture is kept at: 2048 for the stand, 1024 for a product and for
        // a logo.
        foreach (var (name, side) in new[] { (found.Exhibitor.StandPicture, 2048), (found.Products[0].Picture, 1024), (found.Exhibitor.Logo, 1024) })
        {
            var bytes = store.FindPicture(name)!.Bytes;
            var picture = PictureDecoder.Decode(bytes);
            Assert.Equal(side, Math.Max(picture.Width, picture.Height));
            // The shape is kept: 2048 x 6000 / 8192 = 1500 for the stand and 1024 x 6000 / 8192 =
            // 750 for the others. Both come out whole, so no rounding enters into it.
            Assert.Equal(side * 6000 / 8192, Math.Min(picture.Width, picture.Height));
            // Reading the bytes as ASCII turns the others into '?' and leaves plain text readable,
            // so metadata copied along as it was would be found.
            Assert.DoesNotContain("secreto", System.Text.Encoding.ASCII.GetString(bytes));
            Assert.DoesNotContain("Exif", System.Text.Encoding.ASCII.GetString(bytes));
        }
        // Shrinking keeps the kind of file: the JPEG stays a JPEG and the PNG a PNG.
        Assert.EndsWith(".jpg", found.Exhibitor.StandPicture);
        Assert.EndsWith(".png", found.Exhibitor.Logo);
    }

    [Fact]
    public async Task Adding_a_taken_target_or_product_again_fails_and_changes_nothing()
    {
        var picture = TestPictures.WritePng(_files, "p.png", Rgba.White, Rgba.Black);
        Assert.Equal(0, (await CommandRun.Of(Add())).Status);
        // The last two arguments, the name and its value, are replaced and not added to: a second
        // --name would be refused with status 2 before the taken target was ever looked at.
        var again = await CommandRun.Of([.. Add()[..^2], "--name", "Otra"]);
        Assert.Equal(1, again.Status);
        Assert.Contains("already has an exhibitor", again.Error);
        string[] product = ["product", "add", "--data", _data.Path, "--target", Target, "--id", "P", "--name", "N", "--picture", picture];
        Assert.Equal(0, (await CommandRun.Of(product)).Status);
        Assert.Equal(1, (await CommandRun.Of(product)).Status);
        // The first name is still there, so the refused add did not overwrite the exhibitor.
        Assert.Contains("Panadería Ñu", (await CommandRun.Of("exhibitor", "show", "--data", _data.Path, "--target", Target)).Output);
    }

    [Theory]
    [InlineData("exhibitor", "list")]
    [InlineData("exhibitor", "show", "--target", "t")]
    [InlineData("exhibitor", "remove", "--target", "t")]
    [InlineData("product", "remove", "--target", "t", "--id", "p")]
    public async Task Commands_other_than_adding_refuse_a_folder_without_a_catalogue(params string[] args)
    {
        // A folder that does not exist, as after a slip in typing. Only adding may start a
        // catalogue; any other command must say there is none and leave no folder behind.
        var missing = Path.Combine(_data.Path, "typo");
        var run = await CommandRun.Of([.. args, "--data", missing]);
        Assert.Equal(2, run.Status);
        Assert.Contains("there is no catalogue in", run.Error);
        Assert.False(Directory.Exists(missing));
    }

    [Theory]
    [InlineData("exhibitor", "show")]
    [InlineData("exhibitor", "remove")]
    public async Task A_missing_exhibitor_is_reported_with_status_1(string group, string command)
    {
        // Opening the store creates an empty database. Without it the commands would stop at
        // "there is no catalogue" with status 2 and never come to look for the exhibitor.
        using (Feria.Server.Storage.SqliteContentStore.Open(Path.Combine(_data.Path, "feria.db"))) { }
        Assert.Contains("No exhibitors", (await CommandRun.Of("exhibitor", "list", "--data", _data.Path)).Output);
        var run = await CommandRun.Of(group, command, "--data", _data.Path, "--target", "nobody");
        Assert.Equal(1, run.Status);
        Assert.Contains("no exhibitor with target 'nobody'", run.Error);
    }

    [Fact]
    public async Task An_exhibitor_takes_a_hundred_products_and_the_next_is_refused()
    {
        var picture = TestPictures.WritePng(_files, "p.png", Rgba.White, Rgba.Black);
        Assert.Equal(0, (await CommandRun.Of(Add())).Status);
        // The products are P-0 to P-99, so the P-100 that follows is the hundred and first. Its
        // identifier is new, and the limit is the only reason left to refuse it.
        for (var i = 0; i < 100; i++)
            Assert.Equal(0, (await CommandRun.Of("product", "add", "--data", _data.Path, "--target", Target, "--id", $"P-{i}", "--name", $"Producto {i}", "--picture", picture)).Status);
        var refused = await CommandRun.Of("product", "add", "--data", _data.Path, "--target", Target, "--id", "P-100", "--name", "Uno más", "--picture", picture);
        Assert.Equal(1, refused.Status);
        Assert.Contains($"target '{Target}': an exhibitor has at most 100 products.", refused.Error);
        // The count is still 100 afterwards: the refused product was not stored.
        Assert.Contains("Products: 100", (await CommandRun.Of("exhibitor", "show", "--data", _data.Path, "--target", Target)).Output);
    }

    [Fact]
    public async Task Removing_a_missing_product_is_reported_with_status_1()
    {
        // The exhibitor has to exist, so that the answer is about the product and not about a
        // missing target.
        Assert.Equal(0, (await CommandRun.Of(Add())).Status);
        var run = await CommandRun.Of("product", "remove", "--data", _data.Path, "--target", Target, "--id", "nothing");
        Assert.Equal(1, run.Status);
        Assert.Contains("has no product 'nothing'", run.Error);
    }
}
