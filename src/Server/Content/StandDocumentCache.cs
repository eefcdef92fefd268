using System.Collections.Concurrent;
using System.Text.Json;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;

namespace Feria.Server.Content;

/// <summary>
/// Stand documents as the service sends them, made once per exhibitor and address and kept as bytes, so that a
/// document request costs one lookup of the client's link. Emptied whenever the catalogue changes (see
/// CatalogueWatch); bounded, since the address comes from the request.
/// </summary>
public sealed class StandDocumentCache(IContentStore store, IOptions<JsonOptions> json)
{
    private const int MaxEntries = 20_000;
    private ConcurrentDictionary<(string Target, string BaseAddress), byte[]> _documents = new();

    /// <summary>The document of the target's stand with pictures under the base address, or null when the exhibitor is gone.</summary>
    public async ValueTask<byte[]?> FindAsync(string targetId, string baseAddress, CancellationToken cancellation)
    {
        var documents = _documents;
        if (documents.TryGetValue((targetId, baseAddress), out var document)) return document;
        if (await store.FindStandAsync(targetId, cancellation) is not { } stand) return null;
        document = JsonSerializer.SerializeToUtf8Bytes(StandDocuments.Make(stand, baseAddress), json.Value.SerializerOptions.GetTypeInfo(typeof(StandDocument)));
        if (documents.Count < MaxEntries) documents.TryAdd((targetId, baseAddress), document);
        return document;
    }

    public void Clear() => _documents = new();
}
