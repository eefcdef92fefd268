namespace Feria.Pictures.Tests.Support;

/// <summary>Cut-off pictures: the bodies that a connection broken part way through leaves behind.</summary>
public static class PictureCuts
{
    /// <summary>The 10 bytes a cut-off JPEG can start with: start of image and the first bytes of its JFIF header.</summary>
    public static readonly byte[] TenByteJpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46];

    /// <summary>Every prefix of <paramref name="whole"/>: cut at each byte up to 64, then every 97 bytes, and one byte short.</summary>
    public static IEnumerable<byte[]> Of(byte[] whole)
    {
        var lengths = new SortedSet<int>();
        for (var n = 0; n <= Math.Min(64, whole.Length - 1); n++) lengths.Add(n);
        for (var n = 64; n < whole.Length; n += 97) lengths.Add(n);
        lengths.Add(whole.Length - 1);
        return lengths.Select(n => whole[..n]);
    }

    /// <summary>
    /// Runs <paramref name="decode"/> on every cut of <paramref name="whole"/> and on the 10-byte JPEG, on a thread
    /// of its own, and fails when they have not all ended (decoded or failed) within <paramref name="bound"/>.
    /// </summary>
    public static void EachEndsWithin(byte[] whole, TimeSpan bound, Action<byte[]> decode)
    {
        var cuts = Of(whole).Prepend(TenByteJpeg).ToList();
        var done = 0;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                foreach (var cut in cuts)
                {
                    decode(cut);
                    Interlocked.Increment(ref done);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "cut pictures" };
        thread.Start();
        var ended = thread.Join(bound);
        if (failure is not null) throw new InvalidOperationException("decoding a cut picture threw", failure);
        Assert.True(ended, $"only {done} of {cuts.Count} cut pictures ended within {bound.TotalSeconds} s; the next has {cuts[Math.Min(done, cuts.Count - 1)].Length} bytes");
    }
}
