using System.Globalization;
using System.Text;

namespace Feria.Reliability.Child;

/// <summary>
/// File contents that say which write made them: a first line with the version, then bytes that follow from it. A
/// file that is a part of one write, or a mix of two, does not match the content its version calls for.
/// </summary>
public static class VersionedContent
{
    public const int PictureSize = 256 * 1024;

    public static byte[] Picture(long version)
    {
        var head = Encoding.ASCII.GetBytes(version.ToString(CultureInfo.InvariantCulture) + "\n");
        var bytes = new byte[PictureSize];
        head.CopyTo(bytes, 0);
        var state = (ulong)version * 0x9E3779B97F4A7C15UL + 1;
        for (var i = head.Length; i < bytes.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 7;
            state ^= state << 17;
            bytes[i] = (byte)state;
        }
        return bytes;
    }

    public static string Status(long version) => "Ok " + version.ToString(CultureInfo.InvariantCulture) + new string('.', (int)(version % 97));

    /// <summary>The version a file's first line names, or null when it names none.</summary>
    public static long? VersionOf(byte[] content)
    {
        var end = Array.IndexOf(content, (byte)'\n');
        if (end <= 0) return null;
        return long.TryParse(Encoding.ASCII.GetString(content, 0, end), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>The version of a status text, or null when it is no whole status text.</summary>
    public static long? VersionOfStatus(string text)
    {
        if (!text.StartsWith("Ok ", StringComparison.Ordinal)) return null;
        var digits = new string(text[3..].TakeWhile(char.IsAsciiDigit).ToArray());
        if (!long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) return null;
        return text == Status(v) ? v : null;
    }
}
