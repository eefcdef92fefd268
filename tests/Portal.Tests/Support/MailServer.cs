using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Feria.Server.Tests.Support;
using MimeKit;

namespace Feria.Portal.Tests.Support;

/// <summary>
/// A real SMTP server on 127.0.0.1: Debian's aiosmtpd, started by the test, keeping every message it takes in a
/// Maildir folder that the test reads back. Given a user and password, it takes mail only from a client that
/// authenticates with them (over the plain connection, as a test on 127.0.0.1 may).
/// </summary>
public sealed class MailServer : IDisposable
{
    private const string Python = "/usr/bin/python3";
    private readonly TempFolder _folder = new();
    private readonly Process _process;

    public int Port { get; }

    private string Maildir => Path.Combine(_folder.Path, "maildir");

    // aiosmtpd's own server with an authenticator: its command line has no option for one.
    private const string AuthenticatingServer = """
        import sys, threading
        from aiosmtpd.controller import Controller
        from aiosmtpd.handlers import Mailbox
        from aiosmtpd.smtp import AuthResult, LoginPassword
        port, maildir, user, password = int(sys.argv[1]), sys.argv[2], sys.argv[3].encode(), sys.argv[4].encode()
        def check(server, session, envelope, mechanism, data):
            return AuthResult(success=isinstance(data, LoginPassword) and data.login == user and data.password == password)
        Controller(Mailbox(maildir), hostname="127.0.0.1", port=port, authenticator=check, auth_required=True, auth_require_tls=False).start()
        threading.Event().wait()
        """;

    public MailServer(string? user = null, string? password = null)
    {
        Port = FreePort();
        var start = new ProcessStartInfo(Python) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (user is null)
        {
            foreach (var argument in new[] { "-m", "aiosmtpd", "-n", "-l", $"127.0.0.1:{Port}", "-c", "aiosmtpd.handlers.Mailbox", Maildir })
                start.ArgumentList.Add(argument);
        }
        else
        {
            var script = Path.Combine(_folder.Path, "server.py");
            File.WriteAllText(script, AuthenticatingServer);
            foreach (var argument in new[] { script, Port.ToString(System.Globalization.CultureInfo.InvariantCulture), Maildir, user, password ?? "" })
                start.ArgumentList.Add(argument);
        }
        _process = Process.Start(start) ?? throw new InvalidOperationException("aiosmtpd did not start (is python3-aiosmtpd installed?)");
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Ready once it takes a connection; a server that ends before that has failed to start.
        for (var tries = 0; ; tries++)
        {
            if (_process.HasExited) throw new InvalidOperationException($"aiosmtpd ended at start with status {_process.ExitCode} (is python3-aiosmtpd installed?)");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                break;
            }
            catch (SocketException) when (tries < 600)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Every message taken so far.</summary>
    public IReadOnlyList<MimeMessage> Messages()
    {
        var arrived = Path.Combine(Maildir, "new");
        if (!Directory.Exists(arrived)) return [];
        return [.. Directory.GetFiles(arrived).Order(StringComparer.Ordinal).Select(file => MimeMessage.Load(file))];
    }

    /// <summary>Waits for the <paramref name="count"/>th message to <paramref name="to"/> (a bounded number of looks).</summary>
    public MimeMessage WaitFor(string to, int count = 1)
    {
        for (var looks = 0; looks < 1200; looks++)
        {
            var mine = Messages().Where(m => m.To.Mailboxes.Any(b => string.Equals(b.Address, to, StringComparison.OrdinalIgnoreCase))).ToList();
            if (mine.Count >= count) return mine[count - 1];
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no message {count} to {to} arrived; {Messages().Count} in all");
    }

    /// <summary>The one-time link in a message's text.</summary>
    public static string LinkIn(MimeMessage message) =>
        System.Text.RegularExpressions.Regex.Match(message.TextBody ?? "", @"http://\S+/portal/clave/[A-Za-z0-9_-]+").Value is { Length: > 0 } link
            ? link
            : throw new InvalidOperationException("no link in:\n" + message.TextBody);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(10_000);
        }
        finally
        {
            _process.Dispose();
            _folder.Dispose();
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
