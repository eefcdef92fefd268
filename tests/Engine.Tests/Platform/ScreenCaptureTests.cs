/*
 * Checks that a capture asked for through Runtime.Capture waits for the end of the frame and is
 * then written as a PNG. Request only notes the path, which HasPending shows; the next host step
 * grabs the frame's pixels and writes the files. Plain names land in the data folder, absolute
 * paths are used as given. Shooter asks from inside a frame and records what it finds on disk,
 * while KnownFrame supplies pixels to compare and counts the grabs.
 */
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Tests.Support;

namespace Feria.Engine.Tests.Platform;

public class ScreenCaptureTests
{
    /// <summary>Asks for a capture in its per-frame hook and looks for the file in the same frame and the next.</summary>
    private sealed class Shooter : Component
    {
        public string Name = "Stand_Virtual.jpg";
        public bool Shoot;
        public readonly List<string> Seen = [];

        protected internal override void OnFrame()
        {
            var path = Runtime.Data.Path + "/" + Name;
            Seen.Add(File.Exists(path) ? "there" : "absent");
            if (!Shoot) return;
            Shoot = false;
            Runtime.Capture.Request(Name);
            Seen.Add(File.Exists(path) ? "there after request" : "absent after request");
        }
    }

    /// <summary>A drawn frame of known pixels, as the window host gives.</summary>
    private sealed class KnownFrame : IFramePixels
    {
        public int Grabs;

        public Texture Grab()
        {
            Grabs++;
            return TestPictures.Gradient(12, 20);
        }
    }

    [Fact]
    public void A_capture_asked_for_in_a_frame_is_written_at_its_end_into_the_data_folder_as_png()
    {
        using var t = new TestRuntime();
        var shooter = t.Runtime.CreateScene().Create("Actions").Add<Shooter>();
        t.Host.Step();
        shooter.Shoot = true;
        t.Host.Step(2);
        // Step 1 gives the first "absent", step 2 the look before the request and the one after
        // it, and step 3 finds the file written at the end of step 2.
        Assert.Equal(["absent", "absent", "absent after request", "there"], shooter.Seen);
        var path = t.Runtime.Data.Path + "/Stand_Virtual.jpg";
        var bytes = File.ReadAllBytes(path);
        // The name ends in .jpg, yet the bytes start with the PNG signature: the extension does
        // not choose the format.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        var texture = new Texture(100, 100);
        Assert.True(texture.LoadImage(bytes));
        Assert.Equal((540, 960), (texture.Width, texture.Height));
    }

    [Fact]
    public void The_capture_holds_the_drawn_frame_pixel_for_pixel()
    {
        using var t = new TestRuntime();
        var frame = new KnownFrame();
        t.Runtime.FramePixels = frame;
        t.Runtime.CreateScene();
        var absolute = Path.Combine(t.Folder, "shot.png");
        t.Runtime.Capture.Request(absolute);
        // Two requests in one frame must share a single grab, so both files show the same pixels.
        t.Runtime.Capture.Request("again.png");
        Assert.True(t.Runtime.Capture.HasPending);
        t.Host.Step();
        Assert.False(t.Runtime.Capture.HasPending);
        Assert.Equal(1, frame.Grabs);
        var expected = TestPictures.Gradient(12, 20).Pixels;
        Assert.Equal(expected, Texture.Decode(File.ReadAllBytes(absolute)).Pixels);
        Assert.Equal(expected, Texture.Decode(File.ReadAllBytes(t.Runtime.Data.Path + "/again.png")).Pixels);
        // With nothing pending a frame must not be grabbed, so the count stays at 1.
        t.Host.Step();
        Assert.Equal(1, frame.Grabs);
    }

    [Fact]
    public void A_new_capture_replaces_the_old_file()
    {
        using var t = new TestRuntime();
        t.Runtime.CreateScene();
        var path = t.Runtime.Data.Path + "/Stand_Virtual.jpg";
        File.WriteAllText(path, "old");
        t.Runtime.Capture.Request("Stand_Virtual.jpg");
        t.Host.Step();
        Assert.NotEqual("old"u8.ToArray(), File.ReadAllBytes(path)[..3]);
        // The data folder holds this one file, so writing leaves no second file beside it.
        Assert.Equal(["Stand_Virtual.jpg"], Directory.GetFiles(t.Runtime.Data.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_capture_that_cannot_be_written_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestRuntime();
        var shooter = t.Runtime.CreateScene().Create("a").Add<Shooter>();
        // The folder is missing and is not created for the capture, so the write fails at the end
        // of the first step.
        t.Runtime.Capture.Request("no-such-folder/shot.png");
        t.Host.Step(2);
        // Shooter adds one entry per frame while Shoot is false, so two entries show that the
        // second frame ran after the failure.
        Assert.Equal(2, shooter.Seen.Count);
        Assert.Contains("The screen capture could not be written to", Assert.Single(t.Errors));
    }
}
