using System.Net.Http.Headers;
using System.Text;
using Feria.Engine.Logging;
using Feria.Engine.Routines;
using Feria.Pictures;

namespace Feria.Engine.Web;

/// <summary>
/// One HTTP request running in the background. Its outcome is read from the main thread once <see cref="IsDone"/>
/// is true: the result, the status, the error text and the body as bytes or as text.
/// </summary>
public sealed class WebRequest : IDoneSignal, IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private readonly WebClient _client;
    private readonly WebForm? _form;
    private readonly long _maxBodyBytes;
    private readonly bool _checkPicture;
    private readonly bool _repeatable;
    private ServerTurns.Turn? _turn;
    private BodyAllowance.Room? _room;
    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _expected = -1;
    private volatile bool _done;
    private volatile bool _released;
    private byte[] _bytes = [];
    private string? _text;
    private string? _charset;

    internal WebRequest(WebClient client, HttpMethod method, string address, WebForm? form, long maxBodyBytes, bool checkPicture,
        bool repeatable)
    {
        _repeatable = repeatable;
        _client = client;
        Method = method;
        Address = address;
        _form = form;
        _maxBodyBytes = maxBodyBytes;
        _checkPicture = checkPicture;
    }

    /// <summary>
    /// Whether the request goes once more, on another connection, when the kept connection it went out on ends without
    /// a byte of answer (as every browser does): a GET, and a POST its caller says may be repeated. A server that closes
    /// a kept connection (a proxy reloading, a service stopping) cannot tell a client that was writing on it at that
    /// moment, and that client cannot tell this from a server that read the request and failed; so only a request whose
    /// second arrival does no harm goes again, and only once.
    /// </summary>
    public bool IsRepeatable => _repeatable;

    /// <summary>The most bytes the body may hold, counted after decompression; a longer body fails the request.</summary>
    public long MaxBodyBytes => _maxBodyBytes;

    public HttpMethod Method { get; }

    public string Address { get; }

    public bool IsDone => _done;

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>
    /// Empty on success; else the network error's message, or the status code, a space and its reason phrase
    /// ("404 Not Found").
    /// </summary>
    public string Error { get; private set; } = "";

    /// <summary>Download progress from 0 to 1; 1 once done.</summary>
    public double Progress
    {
        get
        {
            if (_done) return 1;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Min(1, Interlocked.Read(ref _received) / (double)expected) : 0;
        }
    }

    /// <summary>The body as received; empty until done and after a network error. Not readable once released.</summary>
    public byte[] Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_released, this);
            return _done ? _bytes : [];
        }
    }

    /// <summary>The body decoded with the charset the response names, UTF-8 when it names none or an unknown one.</summary>
    public string Text
    {
        get
        {
            ObjectDisposedException.ThrowIf(_released, this);
            return _done ? _text ??= DecodeText(_bytes, _charset) : "";
        }
    }

    /// <summary>
    /// The body as text for a log line, as <see cref="Text"/> gives it but no longer than a log line holds: whole when it
    /// fits, else its start and how many characters are left out ("… (N more characters left out)"). Only that start
    /// is made, so a body of 64 MB is never made into a string of 128 MB to be logged.
    /// </summary>
    public string LoggedText
    {
        get
        {
            ObjectDisposedException.ThrowIf(_released, this);
            if (!_done) return "";
            if (_text is not null || _bytes.Length <= Log.LineLimit) return Shortened(Text);
            var encoding = EncodingOf(_charset);
            // Enough of the start for any line: four bytes at most make a character, and six characters an escape,
            // while a run of one character is written short; a longer run is counted from where this start ends.
            const int startBytes = 4 << 20;
            var start = encoding.GetString(_bytes, 0, Math.Min(startBytes, _bytes.Length));
            var total = (long)encoding.GetCharCount(_bytes);
            if (start.Length > 0 && start[0] == '\uFEFF')
            {
                start = start[1..];
                total--;
            }
            // The last character of a start cut from the bytes may be a piece of one: it is never shown.
            var fits = Math.Min(Log.Fitting(start), _bytes.Length > startBytes ? start.Length - 1 : start.Length);
            return fits >= total ? start : start[..fits] + Log.LeftOut(total - fits);
        }
    }

    private static string Shortened(string text)
    {
        var fits = Log.Fitting(text);
        return fits == text.Length ? text : text[..fits] + Log.LeftOut(text.Length - fits);
    }

    /// <summary>True once <see cref="Dispose"/> was called.</summary>
    public bool IsReleased => _released;

    public string? ContentType { get; private set; }

    // The place in the server's line is taken here, on the caller's thread, so requests run in the order started.
    internal WebRequest Start()
    {
        // An address that is no web address takes no place: it fails as a network error when sent.
        if (Uri.TryCreate(Address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            try
            {
                _turn = _client.Turns.Take(uri);
            }
            catch (UriFormatException)
            {
                _turn = null;
            }
        }
        _ = Task.Run(RunAsync);
        return this;
    }

    private async Task RunAsync()
    {
        try
        {
            if (_turn is not null) await _turn.Ready.WaitAsync(_cancel.Token);
            using var response = await SendAsync();
            using var message = response.RequestMessage;
            StatusCode = (int)response.StatusCode;
            ContentType = response.Content.Headers.ContentType?.MediaType;
            _charset = response.Content.Headers.ContentType?.CharSet;
            Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
            if (Interlocked.Read(ref _expected) > _maxBodyBytes) throw new BodyRefusedException(TooLong());
            // A picture's body takes its room among the bodies coming at once before a byte of it is read.
            if (_checkPicture)
            {
                var expected = Interlocked.Read(ref _expected);
                _room = await _client.Bodies.TakeAsync(expected >= 0 ? expected : _maxBodyBytes, _cancel.Token);
            }
            _bytes = await ReadBodyAsync(response.Content);
            _room?.ShrinkTo(_bytes.Length);
            if (_checkPicture && StatusCode < 400 && PictureRefusal(_bytes) is { } refusal) throw new BodyRefusedException(refusal);
            if (StatusCode >= 400)
            {
                Result = WebResult.HttpError;
                Error = StatusCode + " " + ReasonPhrase(StatusCode, response.ReasonPhrase);
            }
            else
            {
                Result = WebResult.Success;
            }
        }
        catch (Exception e)
        {
            // Whatever stops the exchange (no connection, a broken or short body, a bad address, a release) is a
            // network error: the request never reports success without a whole answer.
            Result = WebResult.NetworkError;
            Error = _cancel.IsCancellationRequested ? "Request aborted" : string.IsNullOrEmpty(e.Message) ? "Network error" : e.Message;
            _bytes = [];
            _room?.Dispose();
        }
        finally
        {
            _turn?.Dispose();
            _done = true;
            _client.Finished?.Ring();
        }
    }

    // A request that may go again (see IsRepeatable) goes once more, on another connection, when the kept connection it
    // went out on ended without a byte of answer; never a third time.
    private async Task<HttpResponseMessage> SendAsync()
    {
        for (var attempt = 1; ; attempt++)
        {
            var message = new HttpRequestMessage(Method, Address);
            if (_form is not null)
            {
                message.Content = new ByteArrayContent(_form.Encode());
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
            try
            {
                return await _client.Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
            }
            catch (HttpRequestException e) when (attempt == 1 && _repeatable && !_cancel.IsCancellationRequested && KeptConnectionEndedException.Caused(e))
            {
                message.Dispose();
            }
            catch
            {
                message.Dispose();
                throw;
            }
        }
    }

    // A PNG or JPEG whose header declares more than the decoder takes, or a PNG carrying megabytes beside its
    // pixels; bytes that are no picture are left to the decoder to refuse when the picture is shown.
    public static string? PictureRefusal(byte[] bytes) =>
        FittedDecoder.Refusal(bytes) is { } refusal ? "The picture is refused: " + refusal + "." : null;

    private string TooLong() =>
        $"The answer is longer than {_maxBodyBytes / (1024 * 1024)} MB, the most this download may hold.";

    // The body is read into pieces of a fixed size and joined once at the end, so that a download near its bound
    // holds about its own size while it comes (a growing buffer would hold up to half as much again), and a body
    // of announced length is read straight into its array.
    private async Task<byte[]> ReadBodyAsync(HttpContent content)
    {
        await using var stream = await content.ReadAsStreamAsync(_cancel.Token);
        var expected = Interlocked.Read(ref _expected);
        if (expected >= 0) return await ReadAnnouncedAsync(stream, expected);
        var pieces = new List<byte[]>();
        long length = 0;
        while (true)
        {
            var piece = new byte[ChunkSize];
            var filled = 0;
            int read;
            while (filled < piece.Length && (read = await stream.ReadAsync(piece.AsMemory(filled), _cancel.Token)) > 0)
            {
                if (length + filled + read > _maxBodyBytes) throw new BodyRefusedException(TooLong());
                filled += read;
                Interlocked.Add(ref _received, read);
            }
            if (filled == 0) break;
            pieces.Add(filled == piece.Length ? piece : piece[..filled]);
            length += filled;
            if (filled < piece.Length) break;
        }
        var body = new byte[length];
        var at = 0;
        foreach (var piece in pieces)
        {
            piece.CopyTo(body, at);
            at += piece.Length;
        }
        return body;
    }

    private async Task<byte[]> ReadAnnouncedAsync(Stream stream, long expected)
    {
        var body = new byte[expected];
        var filled = 0;
        int read;
        while (filled < body.Length && (read = await stream.ReadAsync(body.AsMemory(filled), _cancel.Token)) > 0)
        {
            filled += read;
            Interlocked.Add(ref _received, read);
        }
        // A body that ends short of its announced length is a broken answer.
        if (filled != expected)
            throw new IOException($"The response ended after {filled} of {expected} bytes.");
        return body;
    }

    private static string ReasonPhrase(int status, string? given) =>
        StandardReasons.TryGetValue(status, out var standard) ? standard : string.IsNullOrWhiteSpace(given) ? "Unknown" : given;

    private static readonly Dictionary<int, string> StandardReasons = new()
    {
        [400] = "Bad Request", [401] = "Unauthorized", [402] = "Payment Required", [403] = "Forbidden", [404] = "Not Found",
        [405] = "Method Not Allowed", [406] = "Not Acceptable", [408] = "Request Timeout", [409] = "Conflict", [410] = "Gone",
        [411] = "Length Required", [413] = "Payload Too Large", [414] = "URI Too Long", [415] = "Unsupported Media Type",
        [429] = "Too Many Requests", [500] = "Internal Server Error", [501] = "Not Implemented", [502] = "Bad Gateway",
        [503] = "Service Unavailable", [504] = "Gateway Timeout",
    };

    /// <summary>A body refused by its bound: too long, or a picture too large to decode.</summary>
    private sealed class BodyRefusedException(string message) : Exception(message);

    static WebRequest() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// A body as <see cref="Text"/> gives it: decoded with <paramref name="charset"/> (UTF-8 when none or an unknown
    /// one), malformed bytes turned into U+FFFD, a leading byte-order mark dropped.
    /// </summary>
    public static string DecodeText(byte[] bytes, string? charset)
    {
        var text = EncodingOf(charset).GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static Encoding EncodingOf(string? charset)
    {
        if (string.IsNullOrWhiteSpace(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset.Trim('"', ' '));
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    /// <summary>
    /// Releases the request and its body; one still in flight is cancelled and ends as a network error
    /// ("Request aborted"). The outcome (result, status, error text) stays readable.
    /// </summary>
    public void Dispose()
    {
        if (_released) return;
        _released = true;
        if (!_done) _cancel.Cancel();
        _turn?.Dispose();
        var large = _bytes.Length >= LargeBody;
        _bytes = [];
        _room?.Dispose();
        _text = null;
        // A large body (and its text, when it was read as text) is garbage now. The collector would let many such
        // pile up before it looks at them, far past what the bodies' allowance lets in at once: a background
        // collection gives the memory back while the next ones come.
        if (large) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>A body this long is given back to the collector as soon as its request is released: 16 MB.</summary>
    public const int LargeBody = 16 * 1024 * 1024;
}
