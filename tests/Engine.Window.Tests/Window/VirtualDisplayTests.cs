using System.Diagnostics;
using Feria.Engine.Window.Tests.Support;

namespace Feria.Engine.Window.Tests.Window;

/// <summary>
/// The window tests' own displays: one ended leaves no socket behind, and a socket a killed Xvfb left is taken again
/// while one somebody listens on is left alone. Left sockets piled up by the thousand and blocked every number.
/// </summary>
public sealed class VirtualDisplayTests
{
    [WindowFact]
    public void An_ended_display_leaves_no_socket_behind()
    {
        var display = VirtualDisplay.Start();
        var socket = VirtualDisplay.SocketPath(int.Parse(display.Name.TrimStart(':')));
        Assert.True(File.Exists(socket), socket);

        display.Dispose();

        Assert.False(File.Exists(socket), socket);
    }

    [WindowFact]
    public void The_socket_a_killed_server_left_is_removed_and_its_number_taken_while_a_served_one_is_kept()
    {
        // Far above the numbers the displays count through, so that no display of a test running beside is met.
        var number = 9000 + Environment.ProcessId % 900;
        var path = VirtualDisplay.SocketPath(number);
        File.Delete(path);
        using var server = Process.Start(new ProcessStartInfo(VirtualDisplay.ServerPath!, $":{number} -displayfd 1 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            Assert.Equal(number.ToString(), server.StandardOutput.ReadLine()?.Trim());
            Assert.False(VirtualDisplay.IsFree(number));
            Assert.True(File.Exists(path));

            server.Kill();
            server.WaitForExit();
            Assert.True(File.Exists(path), "a killed server leaves its socket");

            Assert.True(VirtualDisplay.IsFree(number));
            Assert.False(File.Exists(path));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            File.Delete(path);
        }
    }
}
