/*
 * Checks the contract that a content store must keep whatever database lies behind it: SQL-proof
 * values, byte order, picture clean-up, post links, catalogue versions and behaviour under
 * concurrent use. The class is abstract, so its tests run through derived classes that pass in a
 * store kind. Each test takes a store from the inherited Store() and checks results through the
 * store's own reading methods. Calling Store() again gives another store object on the same
 * database, which stands for a second process or instance. Execute() goes past the store to change
 * the tables directly.
 */
using Feria.Server.Catalogue;
using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Feria.Pictures;

namespace Feria.Server.Tests.Storage;

/// <summary>What every store does alike, run on SQLite and on PostgreSQL.</summary>
public abstract class StoreBehaviourTests(StoreKind storeKind) : OnEachStore(storeKind)
{
    /// <summary>
    /// The constructor takes the stand picture before the logo, the reverse of this helper's
    /// parameters, so callers name logo and stand. Metadata is null and the remaining fields are
    /// empty.
    /// </summary>
    private static Exhibitor Sample(string targetId, string name = "Muestra", string logo = "", string stand = "") =>
        new(targetId, name, null, stand, logo, "", "", "", "", "", "", "", "");

    /// <summary>
    /// The colour makes one picture's content differ from another's; the returned Name is what an
    /// exhibitor or product holds to refer to it.
    /// </summary>
    private static StoredPicture Picture(string kind, string colour) =>
        MediaLibrary.Prepare(kind, PictureEncoder.ToPng(TestPictures.Draw(24, 16, Rgba.White, Rgba.FromHex(colour))));

    /// <summary>
    /// The same text serves as target, name, post key, setting name and setting value, so each of
    /// these paths meets quotes, comment signs, text shaped like parameter markers and letters
    /// beyond ASCII.
    /// </summary>
    [Theory]
    [InlineData("x'; DROP TABLE exhibitors; --")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("Ñandú $target @name ?1 $1")]
    public void Values_are_stored_as_given_and_never_read_as_SQL(string value)
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample(value, value)));
        var stand = store.FindStand(value);
        Assert.NotNull(stand);
        Assert.Equal(value, stand.Exhibitor.Name);
        Assert.True(store.RecordPost(["session:" + value], value, value, DateTimeOffset.UtcNow));
        Assert.Equal(value, store.FindPostedStand("session:" + value)!.Exhibitor.TargetId);
        // A condition spliced in from the value, such as OR 1=1, would find a row here; the
        // listing that follows also shows that the table still stands with its one exhibitor.
        Assert.Null(store.FindStand("other"));
        Assert.Single(store.ListExhibitors());
        store.SetSetting(value, value);
        Assert.Equal(value, store.GetSetting(value));
    }

    [Fact]
    public void An_exhibitor_reads_back_field_for_field_with_its_products_in_gallery_order()
    {
        var store = Store();
        // Each field has a value of its own, so two columns swapped in writing or reading would
        // break the equality below.
        var exhibitor = new Exhibitor("t1", "Uno", "stand=uno", "stand-1.jpg", "logo-1.png", "https://map.example", "https://twitter.com/uno",
            "https://facebook.com/uno", "https://video.example", "https://youtube.com/uno", "https://uno.example", "uno@uno.example", "5550100");
        Assert.True(store.AddExhibitor(exhibitor));
        // A second add under a taken target is refused and must leave the first row alone: the
        // name read back below is still "Uno", not "Otro".
        Assert.False(store.AddExhibitor(exhibitor with { Name = "Otro" }));
        // Added in the reverse of gallery order, b at 2 before a at 1, so that reading back in
        // insertion order would fail.
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("b", "product-b.jpg", "Be", 0, 2)));
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("a", "product-a.jpg", "A", 1, 1)));
        // The next order is one past the highest in use, 2 + 1 = 3, where a count of the products
        // would give 2. An exhibitor that does not exist gives 0.
        Assert.Equal(3, store.NextProductOrder("t1"));
        Assert.Equal(0, store.NextProductOrder("nobody"));

        var stand = store.FindStand("t1")!;
        Assert.Equal(exhibitor, stand.Exhibitor);
        Assert.Equal([new Product("a", "product-a.jpg", "A", 1, 1), new Product("b", "product-b.jpg", "Be", 0, 2)], stand.Products);
        store.RecordPost(["k"], "t1", "Uno", DateTimeOffset.UtcNow);
        var posted = store.FindPostedStand("k")!;
        Assert.Equal(exhibitor, posted.Exhibitor);
        Assert.Equal(stand.Products, posted.Products);
        Assert.Equal([new ExhibitorSummary("t1", "Uno", 2)], store.ListExhibitors());

        // Null metadata must come back as null and not as empty text, though other fields may be
        // empty.
        Assert.True(store.UpdateExhibitor(exhibitor with { Metadata = null, Phone = "" }, []));
        Assert.Null(store.FindStand("t1")!.Exhibitor.Metadata);
        Assert.False(store.UpdateExhibitor(exhibitor with { TargetId = "nobody" }, []));
    }

    [Fact]
    public void Exhibitors_are_listed_by_name_byte_for_byte()
    {
        var store = Store();
        foreach (var (target, name) in new[] { ("t3", "b"), ("t1", "Ñu"), ("t2", "B"), ("t4", "b") })
            store.AddExhibitor(Sample(target, name));
        // In UTF-8, "B" (0x42) precedes "b" (0x62), and "Ñ" starts with 0xC3, after both. A
        // language's own rules would usually put "b" next to or before "B". The two exhibitors
        // named "b" must come as t3, then t4.
        Assert.Equal(["t2", "t3", "t4", "t1"], store.ListExhibitors().Select(e => e.TargetId));
    }

    [Fact]
    public void Exhibitors_logos_accounts_and_scan_counts_are_listed_byte_for_byte()
    {
        // Case, hyphen and underscore are where locale rules and byte order part. By bytes the
        // targets run A, B, a-1, a_1, b, and the emails have -, ., 1 and _ in that order at the
        // place where they differ.
        string[] targets = ["b", "B", "a_1", "a-1", "A"];
        string[] emails = ["expo_1@feria.example", "expo1@feria.example", "expo.1@feria.example", "expo-1@feria.example"];
        var store = Store();
        var logo = Picture("logo", "#aa0000");
        // The names share one prefix and end in the target, so the order by name is also the order
        // by target, and one expected list serves for all three listings.
        foreach (var target in targets) Assert.True(store.AddExhibitor(Sample(target, "Expositor " + target, logo: logo.Name), [logo]));
        foreach (var email in emails) Assert.True(store.AddAccount(email, "hash", AccountRole.Organiser, null, DateTimeOffset.UtcNow));
        var now = DateTimeOffset.UtcNow;
        // One post for each target gives equal scan counts, so the counts themselves cannot decide
        // the order.
        store.RecordPosts([.. targets.Select(target => new PostRecord(["session:" + target], target, target, now))]);

        var byteOrder = targets.Order(StringComparer.Ordinal).ToList();
        Assert.Equal(byteOrder, store.ListExhibitors().Select(e => e.TargetId));
        Assert.Equal(byteOrder, store.ListLogos().Select(l => l.Exhibitor.TargetId));
        Assert.Equal(byteOrder, store.ScanCounts(null, now.AddDays(-1)).Select(c => c.TargetId));
        Assert.Equal(emails.Order(StringComparer.Ordinal), store.ListAccounts().Select(a => a.Email));
    }

    [Fact]
    public void Old_post_links_are_forgotten_and_recent_ones_kept()
    {
        var store = Store();
        store.AddExhibitor(Sample("t1"));
        var now = DateTimeOffset.UtcNow;
        store.RecordPost(["old"], "t1", "n", now.AddDays(-2));
        store.RecordPost(["new"], "t1", "n", now);
        // The cut-off lies between the two posts, two days old and new; the result is the number
        // of links forgotten.
        Assert.Equal(1, store.PurgePostLinks(now.AddDays(-1)));
        Assert.Null(store.FindPostedStand("old"));
        Assert.NotNull(store.FindPostedStand("new"));
    }

    [Fact]
    public void A_purge_of_many_old_links_forgets_all_of_them_and_keeps_the_recent()
    {
        var store = Store();
        store.AddExhibitor(Sample("t1"));
        var now = DateTimeOffset.UtcNow;
        // Each post has two keys and so leaves two links: the purge must report 2 × 12,345 =
        // 24,690, counting links and not posts.
        store.RecordPosts([.. Enumerable.Range(0, 12_345).Select(i => new PostRecord([$"address:{i}", $"session:{i}"], "t1", "n", now.AddDays(-3)))]);
        store.RecordPost(["recent"], "t1", "n", now);
        Assert.Equal(2 * 12_345, store.PurgePostLinks(now.AddDays(-1)));
        Assert.Null(store.FindPostedStand("session:12344"));
        Assert.NotNull(store.FindPostedStand("recent"));
    }

    [Fact]
    public void A_post_of_an_unknown_target_records_nothing_under_any_key_and_the_last_post_wins()
    {
        var store = Store();
        store.AddExhibitor(Sample("t1"));
        store.AddExhibitor(Sample("t2"));
        store.RecordPost(["a", "b"], "t1", "n", DateTimeOffset.UtcNow);
        // The refused post must not clear or redirect the links that a and b already have.
        Assert.False(store.RecordPost(["a", "b"], "missing", "n", DateTimeOffset.UtcNow));
        Assert.Equal("t1", store.FindPostedStand("a")!.Exhibitor.TargetId);
        Assert.Equal("t1", store.FindPostedStand("b")!.Exhibitor.TargetId);
        var now = DateTimeOffset.UtcNow;
        // The answers come in the order of the records, and the unknown target in the middle
        // undoes neither neighbour. Key a goes to t2, is left there by the refused post, then ends
        // at t1. The times are equal, so position in the batch decides.
        Assert.Equal([true, false, true], store.RecordPosts([
            new PostRecord(["a"], "t2", "n", now), new PostRecord(["a"], "missing", "n", now), new PostRecord(["a", "c"], "t1", "n", now)]));
        Assert.Equal("t1", store.FindPostedStand("a")!.Exhibitor.TargetId);
        Assert.Equal("t1", store.FindPostedStand("c")!.Exhibitor.TargetId);
    }

    [Fact]
    public async Task Many_lookups_at_once_each_find_their_own_link_and_no_other()
    {
        var store = Store();
        store.AddExhibitor(Sample("t1"));
        store.AddExhibitor(Sample("t2"));
        var now = DateTimeOffset.UtcNow;
        // Only 300 links exist for the 400 lookups below: client:7 must give t2, while client:350
        // must give null rather than a neighbour's answer from the same batch.
        store.RecordPosts([.. Enumerable.Range(0, 300).Select(i => new PostRecord([$"client:{i}"], i % 2 == 0 ? "t1" : "t2", "n", now))]);

        // Queued together, the lookups are read in batches; each must still get the answer for its own key.
        var found = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => store.FindPostedTargetAsync($"client:{i}").AsTask()));
        for (var i = 0; i < 400; i++) Assert.Equal(i >= 300 ? null : i % 2 == 0 ? "t1" : "t2", found[i]);
    }

    [Fact]
    public void A_batch_of_posts_that_fails_midway_records_none_of_it_and_the_next_batch_records()
    {
        var store = Store();
        store.AddExhibitor(Sample("t1"));
        var now = DateTimeOffset.UtcNow;
        store.RecordPost(["warm"], "t1", "n", now);
        // The scan counts, written after each post's links, are gone: the batch fails after its first links.
        Execute("ALTER TABLE scan_counts RENAME TO scan_counts_away");
        // The exception's type depends on the database, so any type is accepted.
        Assert.ThrowsAny<Exception>(() => store.RecordPosts([new PostRecord(["a"], "t1", "n", now), new PostRecord(["b"], "t1", "n", now)]));
        Execute("ALTER TABLE scan_counts_away RENAME TO scan_counts");

        Assert.Null(store.FindPostedStand("a"));
        // The same store object must go on working after the failure, with nothing of the failed
        // batch left open in it.
        Assert.Equal([true], store.RecordPosts([new PostRecord(["c"], "t1", "n", now)]));
        Assert.Equal("t1", store.FindPostedStand("c")!.Exhibitor.TargetId);
        // Asked through a new store, so the answer comes from the database and not from anything
        // the first store object may hold.
        Assert.Null(Store().FindPostedStand("a"));
    }

    [Fact]
    public void Pictures_go_with_the_last_exhibitor_or_product_that_names_them()
    {
        var store = Store();
        var shared = Picture("logo", "#112233");
        var own = Picture("stand", "#445566");
        var product = Picture("product", "#778899");
        // The logo is named by both a and b, the stand picture by a alone. Removing a must
        // therefore take the stand picture and leave the logo until b goes too.
        Assert.True(store.AddExhibitor(Sample("a", logo: shared.Name, stand: own.Name), [shared, own]));
        Assert.True(store.AddExhibitor(Sample("b", logo: shared.Name), [shared]));
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("b", new Product("p", product.Name, "P", 1, 0), product));
        Assert.Equal(shared.Bytes, store.FindPicture(shared.Name)!.Bytes);

        Assert.Equal(1, store.RemoveExhibitor("a"));
        Assert.Null(store.FindPicture(own.Name));
        Assert.NotNull(store.FindPicture(shared.Name));
        Assert.True(store.RemoveProduct("b", "p"));
        Assert.Null(store.FindPicture(product.Name));
        Assert.False(store.RemoveProduct("b", "p"));
        Assert.Equal(1, store.RemoveExhibitor("b"));
        // Null tells that there was no such exhibitor to remove.
        Assert.Null(store.RemoveExhibitor("b"));
        Assert.Empty(store.StoredPictureNames());
        Assert.Empty(store.PicturesInUse());
    }

    [Fact]
    public void Every_catalogue_change_counts_up_the_version_that_other_processes_read()
    {
        var writer = Store();
        var watcher = Store();
        // Starts with the version before any change, so the first add is also checked to raise it.
        var versions = new List<long> { watcher.ReadCatalogueVersion() };
        writer.AddExhibitor(Sample("t1"));
        versions.Add(watcher.ReadCatalogueVersion());
        writer.AddProduct("t1", new Product("p", "product-x.jpg", "P", 1, 0));
        versions.Add(watcher.ReadCatalogueVersion());
        writer.UpdateExhibitor(Sample("t1", "Nuevo"), []);
        versions.Add(watcher.ReadCatalogueVersion());
        writer.RemoveProduct("t1", "p");
        versions.Add(watcher.ReadCatalogueVersion());
        writer.RemoveExhibitor("t1");
        versions.Add(watcher.ReadCatalogueVersion());
        // Sorted and without duplicates together mean strictly rising; the size of each step is
        // left open.
        Assert.Equal(versions.Order(), versions);
        Assert.Equal(versions.Count, versions.Distinct().Count());
        // Posts are no catalogue change.
        writer.RecordPost(["k"], "t1", "n", DateTimeOffset.UtcNow);
        Assert.Equal(versions[^1], watcher.ReadCatalogueVersion());
    }

    [Fact]
    public async Task Adding_with_a_picture_while_its_only_other_user_is_removed_never_leaves_a_dangling_name()
    {
        // Two admin commands at once, as two processes: one adds C with picture P, the other removes A, P's only user.
        var adding = Store();
        var removing = Store();
        for (var trial = 0; trial < 200; trial++)
        {
            // The trial number is the colour, as in #000011 for trial 17, so each trial has a new
            // picture that no exhibitor of an earlier trial names.
            var picture = Picture("logo", $"#{trial:x6}");
            Assert.True(removing.AddExhibitor(Sample($"a{trial}", logo: picture.Name), [picture]));
            // Holds both tasks until each is ready, so that the add and the removal overlap as
            // closely as possible.
            using var start = new Barrier(2);
            var add = Task.Run(() =>
            {
                start.SignalAndWait();
                return adding.AddExhibitor(Sample($"c{trial}", logo: picture.Name), [picture]);
            });
            var remove = Task.Run(() =>
            {
                start.SignalAndWait();
                return removing.RemoveExhibitor($"a{trial}");
            });
            // Both must succeed in either order: the add brings the picture's bytes along, so it
            // can store them again if the removal has just deleted them.
            Assert.True(await add);
            Assert.NotNull(await remove);
            var stored = adding.StoredPictureNames();
            // Exhibitors c from earlier trials remain, so their pictures are checked again each
            // time.
            var dangling = adding.PicturesInUse().Where(name => !stored.Contains(name)).ToList();
            Assert.True(dangling.Count == 0, $"trial {trial}: names without a picture: {string.Join(", ", dangling)}");
            Assert.Equal(picture.Bytes, adding.FindPicture(picture.Name)!.Bytes);
        }
    }

    [Fact]
    public async Task Adds_at_once_to_an_exhibitor_near_its_product_bound_stop_exactly_at_the_bound()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t")));
        // Leaves exactly five places free for the twenty adds that follow.
        for (var i = 0; i < CatalogueRules.MaxProducts - 5; i++)
            Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t", new Product($"p{i}", "product-x.jpg", "P", 1, i)));

        // Twenty adds at once, each through a store of its own, as twenty requests on several instances would.
        var adders = Enumerable.Range(0, 20).Select(_ => Store()).ToList();
        using var start = new Barrier(adders.Count);
        // Each adder blocks its thread at the barrier until all twenty arrive. LongRunning asks
        // for threads outside the pool, which could otherwise be slow to supply so many.
        var outcomes = await Task.WhenAll(adders.Select((adder, i) => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            // The product ids differ, so a refusal can come only from the bound and not from a
            // duplicate.
            return adder.AddProduct("t", new Product($"q{i}", "product-x.jpg", "Q", 1, 100 + i));
        }, TaskCreationOptions.LongRunning)));

        Assert.Equal(5, outcomes.Count(o => o == ProductAddOutcome.Added));
        Assert.Equal(15, outcomes.Count(o => o == ProductAddOutcome.TooManyProducts));
        Assert.Equal(CatalogueRules.MaxProducts, store.FindStand("t")!.Products.Count);
        Assert.Equal(ProductAddOutcome.TooManyProducts, store.AddProduct("t", new Product("late", "product-x.jpg", "L", 1, 0)));
        Assert.Equal(ProductAddOutcome.NoSuchExhibitor, store.AddProduct("none", new Product("p", "product-x.jpg", "P", 1, 0)));
    }

    [Fact]
    public async Task Posts_queued_at_once_are_each_answered_for_their_own_target()
    {
        var store = Store();
        foreach (var target in new[] { "a", "b", "c" })
            store.AddExhibitor(Sample(target, target));
        await using var recorder = new PostRecorder(store);
        // ToList queues all the posts once, in order of i; left lazy, each pass over the sequence
        // would record them again.
        var posts = Enumerable.Range(0, 2000).Select(i =>
        {
            var target = (i % 4) switch { 0 => "a", 1 => "b", 2 => "c", _ => "unknown" };
            return (Key: $"client:{i}", Target: target, Known: recorder.RecordAsync(new PostRecord([$"client:{i}", "shared"], target, "n", DateTimeOffset.UtcNow)));
        }).ToList();
        await Task.WhenAll(posts.Select(p => p.Known));
        foreach (var post in posts)
        {
            Assert.Equal(post.Target != "unknown", await post.Known);
            Assert.Equal(post.Target == "unknown" ? null : post.Target, store.FindPostedStand(post.Key)?.Exhibitor.TargetId);
        }
        // Every post also writes "shared", so the last one with a known target wins: 1999 % 4 = 3
        // is unknown, and 1998 % 4 = 2 is c.
        Assert.Equal("c", store.FindPostedStand("shared")!.Exhibitor.TargetId);
    }
}
