using System.Net.Http.Headers;
using System.Text.Json;
using Feria.Engine.Web;
using Feria.Vision.Service;

namespace Feria.Vision.Live.Cloud;

/// <summary>Talks to the recognition service over HTTP: sends query frames, fetches target pictures. Safe to use from several threads.</summary>
public sealed class RecognitionServiceClient : IDisposable
{
    /// <summary>A query or picture that has not come in this time has failed, and the next may be sent.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The most a recognition answer may hold: 16 MB.</summary>
    public const long AnswerBodyLimit = WebClient.DocumentBodyLimit;

    /// <summary>The most a target's picture may hold: 64 MB.</summary>
    public const long PictureBodyLimit = WebClient.PictureBodyLimit;

    private readonly HttpClient _http;

    /// <param name="handler">The HTTP handler; by default one that sends each query and fetch exactly once.</param>
    /// <param name="baseAddress">The service's base address (the recognition routes lie under it); see <see cref="RecognitionServiceAddress"/>.</param>
    public RecognitionServiceClient(string baseAddress, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        BaseAddress = RecognitionServiceAddress.Check(baseAddress);
        _http = new HttpClient(handler ?? SentOnceHandler.Create());
        _http.Timeout = timeout ?? DefaultTimeout;
    }

    public Uri BaseAddress { get; }

    /// <summary>Asks which registered target the JPEG frame shows.</summary>
    /// <exception cref="RecognitionServiceException">No answer came, or the service refused the frame or answered something else.</exception>
    public async Task<RecognitionAnswer> QueryAsync(byte[] jpeg, CancellationToken cancel = default)
    {
        using var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        var bytes = await SendAsync(HttpMethod.Post, RecognitionRoutes.QueryPath, content, allowNotFound: false, AnswerBodyLimit, cancel).ConfigureAwait(false);
        RecognitionAnswer? answer;
        try
        {
            answer = JsonSerializer.Deserialize(bytes!, RecognitionJsonContext.Default.RecognitionAnswer);
        }
        catch (JsonException e)
        {
            throw new RecognitionServiceException("The recognition service answered with something that is not a recognition answer.", 200, e);
        }
        if (answer is null) throw new RecognitionServiceException("The recognition service answered with an empty body.", 200);
        return answer;
    }

    /// <summary>Every target the service has registered.</summary>
    /// <exception cref="RecognitionServiceException">No answer came, or the service answered something else.</exception>
    public async Task<TargetList> TargetsAsync(CancellationToken cancel = default)
    {
        var bytes = await SendAsync(HttpMethod.Get, RecognitionRoutes.TargetsPath, null, allowNotFound: false, AnswerBodyLimit, cancel).ConfigureAwait(false);
        try
        {
            return JsonSerializer.Deserialize(bytes!, RecognitionJsonContext.Default.TargetList) is { Targets: not null } list
                ? list
                : throw new RecognitionServiceException("The recognition service answered with no target list.", 200);
        }
        catch (JsonException e)
        {
            throw new RecognitionServiceException("The recognition service answered with something that is not a target list.", 200, e);
        }
    }

    /// <summary>The picture a target was registered with, or null when the service has no such target.</summary>
    public Task<byte[]?> TargetPictureAsync(string uniqueTargetId, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Get, RecognitionRoutes.PicturePath(uniqueTargetId), null, allowNotFound: true, PictureBodyLimit, cancel);

    private async Task<byte[]?> SendAsync(HttpMethod method, string path, HttpContent? content, bool allowNotFound, long maxBodyBytes, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, new Uri(BaseAddress, path.TrimStart('/'))) { Content = content };
        // The time-out covers the body as well as the head, so an answer that never ends fails in time.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(_http.Timeout);
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            throw new RecognitionServiceException($"The recognition service at {BaseAddress} could not be reached: {e.Message}", null, e);
        }
        using (response)
        {
            var status = (int)response.StatusCode;
            if (allowNotFound && status == 404) return null;
            var body = await ReadBoundedAsync(response.Content, maxBodyBytes, timeout.Token, cancel).ConfigureAwait(false);
            if (status >= 400)
                throw new RecognitionServiceException($"The recognition service answered {status} {response.ReasonPhrase}.", status);
            return body;
        }
    }

    // The body as far as the bound lets it come: a longer one (counted after decompression) fails the request.
    private async Task<byte[]> ReadBoundedAsync(HttpContent content, long maxBodyBytes, CancellationToken reading, CancellationToken cancel)
    {
        var tooLong = $"The recognition service at {BaseAddress} answered with more than {maxBodyBytes / (1024 * 1024)} MB.";
        if (content.Headers.ContentLength > maxBodyBytes) throw new RecognitionServiceException(tooLong, null);
        try
        {
            await using var stream = await content.ReadAsStreamAsync(reading).ConfigureAwait(false);
            using var body = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await stream.ReadAsync(buffer, reading).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > maxBodyBytes) throw new RecognitionServiceException(tooLong, null);
                body.Write(buffer, 0, read);
            }
            return body.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            throw new RecognitionServiceException($"The answer of the recognition service at {BaseAddress} broke off: {e.Message}", null, e);
        }
    }

    public void Dispose() => _http.Dispose();
}
