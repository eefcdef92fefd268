using System.Net.Http.Headers;
using System.Text.Json;
using Feria.Vision.Service;

namespace Feria.Vision.Live.Cloud;

/// <summary>Talks to the recognition service over HTTP: sends query frames, fetches target pictures. Safe to use from several threads.</summary>
public sealed class RecognitionServiceClient : IDisposable
{
    /// <summary>A query or picture that has not come in this time has failed, and the next may be sent.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;

    /// <param name="baseAddress">The service's base address (the recognition routes lie under it); see <see cref="RecognitionServiceAddress"/>.</param>
    public RecognitionServiceClient(string baseAddress, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        BaseAddress = RecognitionServiceAddress.Check(baseAddress);
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = timeout ?? DefaultTimeout;
    }

    public Uri BaseAddress { get; }

    /// <summary>Asks which registered target the JPEG frame shows.</summary>
    /// <exception cref="RecognitionServiceException">No answer came, or the service refused the frame or answered something else.</exception>
    public async Task<RecognitionAnswer> QueryAsync(byte[] jpeg, CancellationToken cancel = default)
    {
        using var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        var bytes = await SendAsync(HttpMethod.Post, RecognitionHttp.QueryPath, content, allowNotFound: false, cancel).ConfigureAwait(false);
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

    /// <summary>The picture a target was registered with, or null when the service has no such target.</summary>
    public Task<byte[]?> TargetPictureAsync(string uniqueTargetId, CancellationToken cancel = default) =>
        SendAsync(HttpMethod.Get, RecognitionHttp.PicturePath(uniqueTargetId), null, allowNotFound: true, cancel);

    private async Task<byte[]?> SendAsync(HttpMethod method, string path, HttpContent? content, bool allowNotFound, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, new Uri(BaseAddress, path.TrimStart('/'))) { Content = content };
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            throw new RecognitionServiceException($"The recognition service at {BaseAddress} could not be reached: {e.Message}", null, e);
        }
        using (response)
        {
            var status = (int)response.StatusCode;
            if (allowNotFound && status == 404) return null;
            var body = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            if (status >= 400)
                throw new RecognitionServiceException($"The recognition service answered {status} {response.ReasonPhrase}.", status);
            return body;
        }
    }

    public void Dispose() => _http.Dispose();
}
