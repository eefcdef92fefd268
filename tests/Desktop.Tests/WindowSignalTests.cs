using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Feria.Desktop.Tests;

/// <summary>The visitor's run of the app ended by a signal, as a terminal's Ctrl+C or a session's shutdown does.</summary>
public sealed partial class WindowSignalTests
{
    private const int SigInt = Signals.Interrupt, SigTerm = Signals.Terminate;

    [ClickedWindowTheory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void A_signal_closes_the_window_and_the_embedded_service(int signal)
    {
        var port = 0;
        var ended = TimeSpan.MaxValue;
        using var run = WindowedFeria.RunWhile((desktop, feria, child) =>
        {
            desktop.WaitForWindow();
            var open = Stopwatch.StartNew();
            Match address;
            while (!(address = ServiceAddress().Match(feria.OutputSoFar)).Success && open.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(50);
            Assert.True(address.Success, "the run did not say where its content service is:\n" + feria.OutputSoFar);
            port = int.Parse(address.Groups[1].Value);
            Assert.True(Answers(port), "the embedded content service does not answer while the window is open");
            // A few frames of the visitor's hall first, so that the signal meets a running frame loop.
            Thread.Sleep(1000);
            var sent = Stopwatch.StartNew();
            Assert.Equal(0, Signals.Send(child.Id, signal));
            if (child.WaitForExit(TimeSpan.FromSeconds(120))) ended = sent.Elapsed;
        }, "--exit-after", "600");

        // How soon is the benchmark's to tell; here the run must end on the signal, long before its --exit-after.
        Assert.True(ended < TimeSpan.FromSeconds(120), $"the run did not end within 120 s of the signal ({ended.TotalSeconds:0.00} s):\n{run.Output}");
        Assert.True(run.ExitCode == FeriaProgram.Held, $"feria ended with {run.ExitCode}:\n{run.Output}");
        Assert.False(Answers(port), $"port {port} of the embedded content service still takes connections after the run");
    }

    /// <summary>
    /// A refused connection throws SocketException, which here means no.
    /// </summary>
    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"content service http://127\.0\.0\.1:(\d+)")]
    private static partial Regex ServiceAddress();
}
