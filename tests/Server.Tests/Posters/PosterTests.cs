/*
 * Makes posters with the `poster` command and examines the PDF with outside tools: pdfinfo for
 * pages and paper, pdftotext for wording, pdftoppm for a picture of the page. That picture is read
 * for its QR code and, shrunk to a camera frame, sent to a running server for recognition.
 * Commands and server share one data folder per test, and a server has to have started on it first
 * so that the catalogue is there. A last test writes a document straight to a stream that fails
 * part way.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Tests.Cluster;
using Feria.Server.Tests.Support;
using Feria.Vision.Frames;
using Feria.Vision.Qr;
using SkiaSharp;

namespace Feria.Server.Tests.Posters;

/// <summary>
/// The printed posters, read back as a printer would have them (pdftoppm): the page is A4 or A3, its QR code reads
/// as the stand's web address, and a camera's view of the page is recognised by the service as that stand's logo.
/// </summary>
public sealed class PosterTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData("A4")]
    [InlineData("A3")]
    public async Task A_stands_poster_is_recognised_as_its_logo_and_its_qr_code_reads_as_its_web_page(string size)
    {
        // Stays up for the whole test, as it answers the recognition query at the end; the
        // commands work on the same folder meanwhile.
        await using var server = await ContentServer.StartLocalAsync(_data.Path);
        var exhibitor = DemoCatalogue.Exhibitors[0];
        var pdf = _data.File("poster.pdf");
        Assert.Equal(0, (await CommandRun.Of("fair", "set", "--name", "Feria de Otoño", "--data", _data.Path)).Status);

        var run = await CommandRun.Of("poster", "--target", exhibitor.TargetId, "--size", size, "--out", pdf, "--data", _data.Path);

        Assert.True(run.Status == 0, run.Error);
        Assert.Equal($"Wrote 1 poster ({size}) to {pdf}.", run.Output.Trim());
        // pdfinfo names the paper when the page is its size.
        Assert.Matches($@"Page size: +[0-9.]+ x [0-9.]+ pts \({size}\)", Run("pdfinfo", pdf));
        // The fair's name is printed above the logo, and recognition still finds the logo with it there.
        Assert.Contains("Feria de Otoño", Run("pdftotext", pdf, "-"));
        var page = Rendered(pdf, 1);
        // The whole page is given to the decoder, which has to find the code among the poster's
        // other print.
        Assert.Equal(exhibitor.UrlWeb, new QrFrameDecoder().Decode(Frame.Decode(page)));
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(exhibitor.TargetId, await Recognised(client, CameraView(page)));
    }

    [Fact]
    public async Task The_fairs_posters_are_one_page_per_stand_with_a_logo_in_order_of_name()
    {
        // Starting the server and stopping it at once leaves a folder filled with the demo
        // catalogue for the commands below.
        await using (await ContentServer.StartLocalAsync(_data.Path))
        {
        }
        // A stand without a logo must not stop the run: it gets a warning and no page, and the
        // status stays 0.
        Assert.Equal(0, (await CommandRun.Of("exhibitor", "add", "--data", _data.Path, "--target", "sin-logo", "--name", "Sin Logo")).Status);
        var pdf = _data.File("fair.pdf");

        var run = await CommandRun.Of("poster", "--out", pdf, "--data", _data.Path);

        // The expected page count is worked out from the demo catalogue, counting exhibitors for
        // whom a logo exists, so it follows changes to that data.
        var withLogos = DemoCatalogue.Exhibitors.Count(e => DemoCatalogue.Logos().Any(l => l.TargetId == e.TargetId));
        Assert.True(run.Status == 0, run.Error);
        Assert.Contains("Warning: no poster for target sin-logo: it has no logo.", run.Error);
        Assert.Contains($"Pages:           {withLogos}\n", Run("pdfinfo", pdf));
        var names = Run("pdftotext", "-layout", pdf, "-");
        var first = DemoCatalogue.Exhibitors.Select(e => e.Name).Order(StringComparer.Ordinal).ToList();
        // Compares where the first two names in ordinal order stand in the text of the whole
        // document.
        Assert.True(names.IndexOf(first[0], StringComparison.Ordinal) < names.IndexOf(first[1], StringComparison.Ordinal), names);
    }

    [Fact]
    public async Task A_bad_size_is_a_usage_error_and_an_unknown_stand_writes_no_file()
    {
        await using (await ContentServer.StartLocalAsync(_data.Path))
        {
        }
        var pdf = _data.File("none.pdf");

        var badSize = await CommandRun.Of("poster", "--size", "A5", "--out", pdf, "--data", _data.Path);
        var unknown = await CommandRun.Of("poster", "--target", "nadie", "--out", pdf, "--data", _data.Path);

        // Status 2 is a mistake in the arguments, status 1 a well-formed request that could not be
        // carried out.
        Assert.Equal(2, badSize.Status);
        Assert.Contains("--size must be A4 or A3, not 'A5'", badSize.Error);
        Assert.Equal(1, unknown.Status);
        Assert.Contains("no exhibitor with target 'nadie'", unknown.Error);
        Assert.False(File.Exists(pdf));
    }

    /// <summary>
    /// The exception thrown by the stream has to come back through the PDF library's native code as
    /// an ordinary IOException that the caller can catch.
    /// </summary>
    [Fact]
    public void A_reader_that_goes_away_mid_document_is_an_io_error_here_not_the_end_of_the_process()
    {
        var exhibitor = new Feria.Server.Storage.Exhibitor("t", "Nombre", null, "", "logo.png", "", "", "", "", "", "https://web.example", "", "");
        var logo = DemoCatalogue.Logos()[0].Png;
        // The limit is low enough for twenty pages with a logo to run over it.
        using var gone = new GoneAfter(10_000);
        using var document = new Feria.Server.Posters.PosterDocument(gone, Feria.Server.Posters.PosterSize.A4, "Cartel");

        var failure = Assert.Throws<IOException>(() =>
        {
            for (var i = 0; i < 20; i++) document.Add(exhibitor, logo);
            // Inside the checked call as well, because part of the document may be written only on
            // closing.
            document.Close();
        });

        Assert.Contains("gone", failure.Message);
    }

    /// <summary>
    /// A stream that takes up to the given number of bytes and throws on the write that would pass
    /// it.
    /// </summary>
    private sealed class GoneAfter(int bytes) : MemoryStream
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Tested before anything is stored: with 9,900 bytes held and a limit of 10,000, a
            // write of 100 still fits, while one of 200 throws and leaves the 9,900 as they were.
            if (Length + buffer.Length > bytes) throw new IOException("the reader is gone");
            // The array overload of the base is called on purpose. In a derived class
            // MemoryStream's span overload falls back to the virtual array overload, which is
            // overridden below to call this method, and the two would call each other without end.
            base.Write(buffer.ToArray(), 0, buffer.Length);
        }

        /// <summary>
        /// Sends array writes through the same limit, whichever overload the writer uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    }

    /// <summary>
    /// Draws one page at 100 dots per inch. With -singlefile the tool adds no page number to the
    /// name, so the result is the prefix plus ".png"; a second call in the same test overwrites it.
    /// </summary>
    private byte[] Rendered(string pdf, int page)
    {
        var prefix = _data.File("page");
        Run("pdftoppm", "-r", "100", "-png", "-singlefile", "-f", page.ToString(System.Globalization.CultureInfo.InvariantCulture), pdf, prefix);
        return File.ReadAllBytes(prefix + ".png");
    }

    // The page as the app sends a camera frame: 640 pixels on its long side, JPEG of quality 80.
    private static byte[] CameraView(byte[] png)
    {
        using var page = SKBitmap.Decode(png);
        // An A4 page at 100 dots per inch is about 827 by 1169 pixels; the factor is then about
        // 0.547 and the frame about 452 by 640.
        var scale = 640f / Math.Max(page.Width, page.Height);
        using var small = page.Resize(new SKImageInfo((int)(page.Width * scale), (int)(page.Height * scale)), new SKSamplingOptions(SKFilterMode.Linear));
        using var image = SKImage.FromBitmap(small);
        return image.Encode(SKEncodedImageFormat.Jpeg, 80).ToArray();
    }

    /// <summary>
    /// Posts the frame and returns the recognised target's id, or null when the service answers
    /// that nothing matched; any status but 200 fails the test.
    /// </summary>
    private static async Task<string?> Recognised(HttpClient client, byte[] jpeg)
    {
        var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        var response = await client.PostAsync("/recognition/query", content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var match = answer.RootElement.GetProperty("match");
        return match.ValueKind == JsonValueKind.Null ? null : match.GetProperty("uniqueTargetId").GetString();
    }

    /// <summary>
    /// Runs a tool and returns its output; a status other than 0 fails the test with that output in
    /// the message.
    /// </summary>
    private static string Run(string program, params string[] args)
    {
        var (status, output) = DeploymentFileTests.Run(program, args);
        Assert.True(status == 0, $"{program}: {output}");
        return output;
    }
}
