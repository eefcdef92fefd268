using System.Diagnostics;

namespace Feria.App.Tests.Support;

/// <summary>
/// A folder that runs out of room: a small tmpfs mounted on it where the machine lets us mount (we run as root),
/// otherwise a folder made read-only. <see cref="Kind"/> says which, for the test's output.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SmallDisk : IDisposable
{
    private readonly string _folder;
    private readonly bool _mounted;

    private SmallDisk(string folder, bool mounted, string kind)
    {
        _folder = folder;
        _mounted = mounted;
        Kind = kind;
    }

    /// <summary>"tmpfs of N KiB" or "read-only folder".</summary>
    public string Kind { get; }

    public bool IsMounted => _mounted;

    /// <summary>Mounts a tmpfs of <paramref name="kib"/> KiB on <paramref name="folder"/> (created empty); null when the machine refuses.</summary>
    public static SmallDisk? TryMount(string folder, int kib)
    {
        Directory.CreateDirectory(folder);
        return Run("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0755", "tmpfs", folder) == 0
            ? new SmallDisk(folder, mounted: true, $"tmpfs of {kib} KiB")
            : null;
    }

    /// <summary>Makes the existing <paramref name="folder"/> read-only; fails when writes still go through (root without mounts).</summary>
    public static SmallDisk ReadOnly(string folder)
    {
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        var probe = Path.Combine(folder, ".probe");
        try
        {
            File.WriteAllBytes(probe, [1]);
        }
        catch (UnauthorizedAccessException)
        {
            return new SmallDisk(folder, mounted: false, "read-only folder");
        }
        File.Delete(probe);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        throw new InvalidOperationException("This machine lets the test neither mount a small disk nor make a folder read-only.");
    }

    /// <summary>Gives the mounted disk a new size (a full disk that is then given room).</summary>
    public void Resize(int kib)
    {
        if (_mounted) Check(Run("mount", "-o", $"remount,size={kib}k", _folder), "remount");
        else File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Bytes free on the disk, or -1 for a read-only folder.</summary>
    public long FreeBytes => _mounted ? new DriveInfo(_folder).AvailableFreeSpace : -1;

    private static void Check(int status, string what)
    {
        if (status != 0) throw new InvalidOperationException($"The {what} of the small disk failed with status {status}.");
    }

    private static int Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    public void Dispose()
    {
        if (_mounted)
        {
            if (Run("umount", _folder) != 0) Run("umount", "-l", _folder);
        }
        else
        {
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
