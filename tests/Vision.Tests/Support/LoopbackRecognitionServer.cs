/*
 * Lets tests reach the recognition routes over real HTTP. The constructor finds a port, starts the
 * listener and sets the accept loop going; the loop gives each request a task of its own, which
 * passes it to RecognitionHttp and copies the answer back. These tasks run side by side, so the
 * counters they share are changed through Interlocked. Dispose stops the listener, and that ends
 * the loop.
 */
using System.Net;
using System.Net.Sockets;
using Feria.Vision.Service;

namespace Feria.Vision.Tests.Support;

/// <summary>
/// The recognition service's HTTP routes served on 127.0.0.1 by HttpListener, as a host would serve them; it can hold
/// each answer back a while and counts how many requests were open at once.
/// </summary>
public sealed class LoopbackRecognitionServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly RecognitionHttp _http;
    private readonly Task _loop;
    private int _open;
    private int _mostOpen;
    private int _queries;

    public LoopbackRecognitionServer(RecognitionService service)
    {
        _http = new RecognitionHttp(service);
        // FreePort lets go of its port before the listener takes it, so something else may get
        // there first. Start then fails and another port is tried; failures at attempts 0 to 4 are
        // swallowed, and the sixth reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            var port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseAddress = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _loop = Task.Run(Serve);
    }

    public string BaseAddress { get; } = "";

    public RecognitionService Service => _http.Service;

    /// <summary>How long each query is held before it is answered.</summary>
    public TimeSpan QueryDelay { get; set; }

    public int MostOpenAtOnce => Volatile.Read(ref _mostOpen);

    public int Queries => Volatile.Read(ref _queries);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending GetContextAsync throw, so this is the
                // normal way out of the loop and not an error.
                return;
            }
            // Not awaited, so the loop accepts the next request while this one is held back;
            // awaiting it would keep MostOpenAtOnce at 1.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        int open = Interlocked.Increment(ref _open);
        // Raises the maximum without a lock. The exchange stores open only if _mostOpen still has
        // the value just read, and otherwise the loop reads again: with open at 3, a maximum of 2
        // becomes 3, while a 4 set meanwhile ends the loop.
        for (int most; open > (most = Volatile.Read(ref _mostOpen));) Interlocked.CompareExchange(ref _mostOpen, open, most);
        try
        {
            var request = context.Request;
            var path = request.RawUrl ?? "/";
            if (path.StartsWith(RecognitionHttp.QueryPath, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref _queries);
                if (QueryDelay > TimeSpan.Zero) await Task.Delay(QueryDelay);
            }
            // A request without a body is passed as length 0; a body sent without a declared
            // length gives -1 here.
            var answer = await _http.HandleAsync(request.HttpMethod, path, request.HasEntityBody ? request.ContentLength64 : 0, request.InputStream);
            // What the routes left unread is read away, so that the client hears the answer instead of a reset connection.
            await request.InputStream.CopyToAsync(Stream.Null);
            context.Response.StatusCode = answer.StatusCode;
            context.Response.ContentType = answer.ContentType;
            if (answer.Allow is not null) context.Response.Headers["Allow"] = answer.Allow;
            await context.Response.OutputStream.WriteAsync(answer.Body);
            context.Response.Close();
        }
        catch (Exception)
        {
            // Nothing awaits this task, so an exception would go unseen; dropping the connection
            // at least lets the client notice.
            try { context.Response.Abort(); } catch (ObjectDisposedException) { }
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system to pick a free port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
