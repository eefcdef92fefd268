using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Pictures.Tests.Support;

namespace Feria.Portal.Tests.Support;

/// <summary>
/// A fair of 2,000 exhibitors written straight through the store, each stand's make-up known from its number: its
/// name's word (one with an accent or a capital in three of four), metadata, products, logo, account and scans.
/// </summary>
public static class LargeFair
{
    public const int Size = 2000;

    /// <summary>The words of the names, in the order the portal sorts them (without regard to case or accents).</summary>
    public static readonly string[] Words = ["Árbol", "Café", "niño", "ZORRO"];

    public static string Target(int i) => $"feria{i:0000}";

    public static string Name(int i) => $"Prueba {Words[i % 4]} {i:0000}";

    public static bool HasMetadata(int i) => i % 7 != 0;

    public static bool HasProduct(int i) => i % 3 != 0;

    public static bool IsBlank(int i) => !HasMetadata(i) || !HasProduct(i);

    public static bool HasLogo(int i) => i % 10 == 0;

    public static string? Account(int i) => i % 50 == 0 ? $"cuenta{i:0000}@prueba.example" : null;

    /// <summary>Scans in the last days: each a different visitor's.</summary>
    public static int Scans(int i) => i % 13;

    public static IEnumerable<int> All => Enumerable.Range(1, Size);

    /// <summary>Numbers in the portal's order by name: word, then number.</summary>
    public static IEnumerable<int> ByName(IEnumerable<int> numbers) => numbers.OrderBy(i => i % 4).ThenBy(i => i);

    public static void Fill(IContentStore store, DateTimeOffset now)
    {
        var product = MediaLibrary.Prepare("product", PngBytes.OneColour(8, 8, 200, 30, 30));
        var posts = new List<PostRecord>();
        foreach (var i in All)
        {
            var logo = HasLogo(i) ? MediaLibrary.Prepare("logo", PngBytes.OneColour(64, 48, (byte)(i % 251), (byte)(i / 251), 90)) : null;
            store.AddExhibitor(new Exhibitor(Target(i), Name(i), HasMetadata(i) ? "stand=" + i : null, "", logo?.Name ?? "",
                "", "", "", "", "", "", "", ""), logo is null ? [] : [logo]);
            if (HasProduct(i)) store.AddProduct(Target(i), new Product("P-1", product.Name, "Producto " + i, 1, 0), product);
            if (Account(i) is { } email) store.AddAccount(email, "x", AccountRole.Exhibitor, Target(i), now);
            for (var s = 0; s < Scans(i); s++)
                posts.Add(new PostRecord([$"session:{i}-{s}"], Target(i), Name(i), now.AddHours(-1 - s)));
        }
        foreach (var batch in posts.Chunk(500)) store.RecordPosts(batch);
    }
}

/// <summary>The portal's service on SQLite with the large fair in its store.</summary>
public sealed class LargeFairService : PortalService
{
    protected override Task PrepareAsync()
    {
        LargeFair.Fill(Server.Store, DateTimeOffset.UtcNow);
        return Task.CompletedTask;
    }
}

/// <summary>The portal's service on PostgreSQL with the large fair in its store.</summary>
public sealed class LargeFairPostgresService : PostgresPortalService
{
    protected override Task PrepareAsync()
    {
        LargeFair.Fill(Server.Store, DateTimeOffset.UtcNow);
        return Task.CompletedTask;
    }
}
