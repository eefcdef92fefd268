namespace Feria.Server.Hosting;

/// <summary>
/// The address in front of the picture paths in stand documents: the configured public address when
/// the service runs behind a proxy, otherwise the address the client used to reach it.
/// </summary>
public sealed class ServiceAddress(string? publicBaseAddress)
{
    private readonly string? _publicBase = publicBaseAddress?.TrimEnd('/');

    public string BaseFor(HttpRequest request)
    {
        if (_publicBase is not null) return _publicBase;
        if (request.Host.HasValue) return $"{request.Scheme}://{request.Host.ToUriComponent()}";
        var local = request.HttpContext.Connection;
        return $"{request.Scheme}://{new HostString(local.LocalIpAddress?.ToString() ?? "127.0.0.1", local.LocalPort).ToUriComponent()}";
    }
}
