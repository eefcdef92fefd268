namespace Feria.Server.Storage;

/// <summary>Single-post shorthands over the store's batch operations.</summary>
public static class ContentStoreExtensions
{
    /// <summary>Records, under each of the client's keys, that it posted the target; false when no exhibitor has that target.</summary>
    public static bool RecordPost(this IContentStore store, IReadOnlyList<string> clientKeys, string targetId, string targetName, DateTimeOffset postedAt) =>
        store.RecordPosts([new PostRecord(clientKeys, targetId, targetName, postedAt)])[0];

    public static bool AddExhibitor(this IContentStore store, Exhibitor exhibitor) => store.AddExhibitor(exhibitor, []);

    public static ProductAddOutcome AddProduct(this IContentStore store, string targetId, Product product) =>
        store.AddProduct(targetId, product, null);
}
