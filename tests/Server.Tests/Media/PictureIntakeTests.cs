/*
 * Checks when PictureIntake reads an upload and when it refuses one unread. Pipes play the part of
 * slow or silent senders, so a test decides when bytes arrive, and the position of a second stream
 * tells whether it has been touched.
 */
using System.IO.Pipelines;
using Feria.Pictures;
using Feria.Server.Media;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Media;

public sealed class PictureIntakeTests
{
    private static readonly byte[] Picture = PictureEncoder.ToJpeg(TestPictures.Draw(300, 200, Rgba.White, Rgba.FromHex("#336699")));

    [Fact]
    public async Task Uploads_beyond_the_sent_bytes_held_at_once_wait_before_they_are_read_and_all_are_taken()
    {
        // Room for one picture as sent: the second upload is not read while the first is still arriving.
        var intake = new PictureIntake(new DecodeBudget(), new DecodeBudget(Picture.Length));
        var arriving = new Pipe();
        // Started but not awaited: it holds the whole budget of sent bytes until its pipe is
        // completed.
        var first = intake.TakeAsync(PictureUse.Product, "picture", arriving.Reader.AsStream(), Picture.Length, CancellationToken.None);
        var second = new MemoryStream(Picture);
        var waiting = intake.TakeAsync(PictureUse.Product, "picture", second, Picture.Length, CancellationToken.None);
        await arriving.Writer.WriteAsync(Picture.AsMemory(0, 100));
        Assert.False(waiting.IsCompleted);
        // Position 0 shows that the second upload is waiting for room and not for its own bytes,
        // which are all there.
        Assert.Equal(0, second.Position);

        await arriving.Writer.WriteAsync(Picture.AsMemory(100));
        await arriving.Writer.CompleteAsync();
        var (taken, problem) = await first;
        var (other, otherProblem) = await waiting;
        Assert.Null(problem);
        Assert.Null(otherProblem);
        // The same bytes for the same use give the same name, so equal names show that both
        // uploads arrived whole.
        Assert.Equal(taken!.Name, other!.Name);
        Assert.StartsWith("product-", taken.Name);
    }

    [Fact]
    public async Task An_upload_longer_than_any_picture_is_refused_before_it_is_read()
    {
        var intake = new PictureIntake(new DecodeBudget());
        // Nothing is ever written to this pipe, so an intake that tried to read it would hang
        // instead of answering.
        var never = new Pipe();
        // The stated length alone decides: 17 MiB is 17825792 bytes, above the limit of 16 MiB,
        // 16777216.
        var (picture, problem) = await intake.TakeAsync(PictureUse.Stand, "picture", never.Reader.AsStream(), 17 * 1024 * 1024, CancellationToken.None);
        Assert.Null(picture);
        Assert.Equal("la imagen tiene 17825792 bytes, más de los 16777216 permitidos", problem!.SpanishReason);
    }
}
