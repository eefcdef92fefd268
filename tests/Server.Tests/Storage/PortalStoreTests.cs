/*
 * Checks accounts, product edits and scan counts through the store's own calls, so the same
 * expectations hold for each database. The class is abstract: a subclass hands in the kind of
 * store, and Store() opens another store object on that kind's one database, which lets a test
 * write through one object and read through another. xUnit builds a new instance for each test, so
 * no test sees another's rows. Times are written as offsets from Noon, which keeps expected hours
 * and lock ends exact.
 */
using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Feria.Pictures;

namespace Feria.Server.Tests.Storage;

/// <summary>The portal's part of the store, alike on SQLite and PostgreSQL: accounts and their lockout, product edits and order, scan counts.</summary>
public abstract class PortalStoreTests(StoreKind kind) : OnEachStore(kind)
{
    /// <summary>
    /// Lies exactly on an hour in UTC, so the hours that scan counts are kept under can be written
    /// as Noon plus whole hours.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    private static Exhibitor Sample(string targetId) => new(targetId, "Muestra " + targetId, "m", "", "", "", "", "", "", "", "", "", "");

    /// <summary>
    /// The tests rely on each colour giving a picture with its own name, since they look pictures
    /// up by name after a replacement.
    /// </summary>
    private static StoredPicture Picture(string colour) =>
        MediaLibrary.Prepare("product", PictureEncoder.ToPng(TestPictures.Draw(24, 16, Rgba.White, Rgba.FromHex(colour))));

    [Fact]
    public void Accounts_are_one_per_address_whatever_its_case_and_an_exhibitors_goes_with_its_exhibitor()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        Assert.True(store.AddAccount(" Org@Feria.Example ", "hash-1", AccountRole.Organiser, null, Noon));
        Assert.False(store.AddAccount("org@feria.example", "hash-2", AccountRole.Organiser, null, Noon));
        Assert.True(store.AddAccount("expo@t1.example", "hash-3", AccountRole.Exhibitor, "t1", Noon));
        // An exhibitor's account for an unknown target is refused with false, while an organiser's
        // account that names a target contradicts itself and throws.
        Assert.False(store.AddAccount("expo@nadie.example", "hash-4", AccountRole.Exhibitor, "no-such-target", Noon));
        Assert.Throws<ArgumentException>(() => store.AddAccount("mal@t1.example", "hash-5", AccountRole.Organiser, "t1", Noon));

        var other = Store();
        var organiser = other.FindAccount("ORG@feria.example");
        // The store assigns the id, so it is taken from the result; a new account has no failures
        // and no lock.
        Assert.Equal(new Account(organiser!.Id, "org@feria.example", "hash-1", AccountRole.Organiser, null, 0, null), organiser);
        Assert.Equal(organiser, other.FindAccount(organiser.Id));
        // The organiser comes first although "expo" sorts before "org": the list is not ordered by
        // address alone.
        Assert.Equal(["org@feria.example", "expo@t1.example"], other.ListAccounts().Select(a => a.Email));

        // Only the exhibitor's account goes with it. The organiser's belongs to no exhibitor and
        // must be removed by itself.
        Assert.NotNull(store.RemoveExhibitor("t1"));
        Assert.Null(other.FindAccount("expo@t1.example"));
        Assert.True(other.RemoveAccount(organiser.Id));
        Assert.Empty(store.ListAccounts());
    }

    [Fact]
    public void The_tenth_wrong_password_in_a_row_locks_the_account_and_a_right_one_starts_the_count_again()
    {
        var store = Store();
        Assert.True(store.AddAccount("org@feria.example", "old-hash", AccountRole.Organiser, null, Noon));
        var id = store.FindAccount("org@feria.example")!.Id;
        var until = Noon.AddMinutes(15);
        // With a limit of 10, failures 1 to 9 return the running count and no lock.
        for (var i = 1; i <= 9; i++) Assert.Equal(new SignInFailure(i, null), store.RecordSignInFailure(id, 10, until));
        // A success sets the count back to zero and, when given a hash, stores it in place of the
        // old one.
        store.RecordSignInSuccess(id, "new-hash");
        Assert.Equal(new SignInFailure(1, null), store.RecordSignInFailure(id, 10, until));
        Assert.Equal("new-hash", store.FindAccount(id)!.PasswordHash);

        // Attempts from two instances at the same time all count: ten more make one lockout.
        var stores = new[] { store, Store() };
        // One failure is already counted above, and the loop's end is exclusive, so these nine
        // bring the count to ten.
        Parallel.For(0, 9, i => stores[i % 2].RecordSignInFailure(id, 10, until));
        var locked = store.FindAccount(id)!;
        // Reaching the limit sets the lock and returns the count to 0, so it does not read 10
        // here.
        Assert.Equal((0, until), (locked.FailedAttempts, locked.LockedUntil));
        // A null hash keeps the stored one, while the lock is still cleared.
        store.RecordSignInSuccess(id, null);
        Assert.Equal((0, (DateTimeOffset?)null, "new-hash"), (store.FindAccount(id)!.FailedAttempts, store.FindAccount(id)!.LockedUntil, store.FindAccount(id)!.PasswordHash));
    }

    [Fact]
    public void A_product_moves_one_place_at_a_time_and_a_new_picture_replaces_the_old_one_in_the_store()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        var (red, green, blue) = (Picture("#aa0000"), Picture("#00aa00"), Picture("#0000aa"));
        // Two products share a place: moving numbers the gallery afresh.
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("a", red.Name, "A", 1, 0), red));
        // The picture of b also serves c, which is why c is added below with no picture of its own
        // to store.
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("b", green.Name, "B", 1, 0), green));
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("c", green.Name, "C", 0, 5), null));
        // Reads the stand afresh at each call, so it shows the order after the latest move.
        string Order() => string.Concat(store.FindStand("t1")!.Products.Select(p => p.ProductId));

        var version = store.ReadCatalogueVersion();
        // The places are 0, 0 and 5, listed as a, b, c. Moving c up one puts it before b, and the
        // places become 0, 1 and 2.
        Assert.True(store.MoveProduct("t1", "c", -1));
        Assert.Equal("acb", Order());
        Assert.Equal([0, 1, 2], store.FindStand("t1")!.Products.Select(p => p.Order));
        Assert.True(store.ReadCatalogueVersion() > version);
        // A move past either end returns false, as does one of an unknown product or exhibitor.
        Assert.False(store.MoveProduct("t1", "a", -1));
        Assert.False(store.MoveProduct("t1", "b", +1));
        Assert.False(store.MoveProduct("t1", "zz", +1));
        Assert.False(store.MoveProduct("no-such-target", "a", +1));
        Assert.True(store.MoveProduct("t1", "a", +1));
        Assert.Equal("cab", Order());

        // Name and picture change, but the status stays 1, as it was when the product was added.
        Assert.True(store.UpdateProduct("t1", "a", "A nueva", blue.Name, blue));
        Assert.Equal(("A nueva", blue.Name, 1), store.FindStand("t1")!.Products.Where(p => p.ProductId == "a").Select(p => (p.Name, p.Picture, p.Status)).Single());
        Assert.Equal(blue.Bytes, Store().FindPicture(blue.Name)!.Bytes);
        // No other product names the red picture, so the update removes it from the store.
        Assert.Null(store.FindPicture(red.Name));
        Assert.False(store.UpdateProduct("t1", "zz", "Nada", blue.Name, null));
    }

    [Fact]
    public void Every_recorded_lookup_of_a_known_target_counts_in_its_hour()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        Assert.True(store.AddExhibitor(Sample("t2")));
        // Noon and 12:59 fall in one hour and 13:00 opens the next. The post with two keys counts
        // once, and the unknown target counts nowhere.
        store.RecordPosts(
        [
            new PostRecord(["session:a"], "t1", "Uno", Noon),
            new PostRecord(["session:b", "address:127.0.0.9"], "t1", "Uno", Noon.AddMinutes(59)),
            new PostRecord(["session:c"], "t1", "Uno", Noon.AddHours(1)),
            new PostRecord(["session:d"], "unknown", "Nadie", Noon),
            new PostRecord(["session:e"], "t2", "Dos", Noon.AddDays(-2)),
        ]);
        // Adds to the same hour through another store object, which brings Noon's count for t1
        // from 2 to 3.
        Store().RecordPost(["session:f"], "t1", "Uno", Noon.AddMinutes(5));

        Assert.Equal([new ScanCount("t1", Noon, 3), new ScanCount("t1", Noon.AddHours(1), 1)], store.ScanCounts("t1", Noon.AddDays(-30)));
        Assert.Equal(
            [new ScanCount("t1", Noon, 3), new ScanCount("t1", Noon.AddHours(1), 1), new ScanCount("t2", Noon.AddDays(-2), 1)],
            store.ScanCounts(null, Noon.AddDays(-30)));
        // Asking from 12:30 still gives the whole count of the hour that began at 12:00; only
        // t2's, two days older, drops out.
        Assert.Equal([new ScanCount("t1", Noon, 3), new ScanCount("t1", Noon.AddHours(1), 1)], store.ScanCounts(null, Noon.AddMinutes(30)));
        Assert.Empty(store.ScanCounts("unknown", Noon.AddDays(-30)));
    }
}
