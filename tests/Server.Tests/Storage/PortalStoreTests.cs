/*
 * Runs the portal's store operations against whichever database the derived class supplies. Many
 * tests hold two store objects on one database and write through one while reading through the
 * other, so a result must come from the database and not from one object's memory. Times are
 * passed in as values counted from a fixed noon, which keeps expiry, forgetting and hourly counts
 * independent of the clock. Parallel calls through both objects check the operations that must
 * stay correct when several server instances run at once.
 */
using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Feria.Pictures;

namespace Feria.Server.Tests.Storage;

/// <summary>The portal's part of the store, alike on SQLite and PostgreSQL: accounts, their sessions, wrong passwords and one-time links, product edits and order, scan counts.</summary>
public abstract class PortalStoreTests(StoreKind kind) : OnEachStore(kind)
{
    /// <summary>
    /// A full hour in UTC, so it is also the start of its own hour in the scan counts.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    private static Exhibitor Sample(string targetId) => new(targetId, "Muestra " + targetId, "m", "", "", "", "", "", "", "", "", "", "");

    /// <summary>
    /// Makes a small picture whose bytes depend on the colour. The tests rely on different colours
    /// giving different names, since pictures are stored and found by name.
    /// </summary>
    private static StoredPicture Picture(string colour) =>
        MediaLibrary.Prepare("product", PictureEncoder.ToPng(TestPictures.Draw(24, 16, Rgba.White, Rgba.FromHex(colour))));

    [Fact]
    public void Accounts_are_one_per_address_whatever_its_case_and_an_exhibitors_goes_with_its_exhibitor()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        // The spaces and capitals are deliberate: the address is trimmed and put in small letters
        // before it is stored, so the next call meets the same address and returns false.
        Assert.True(store.AddAccount(" Org@Feria.Example ", "hash-1", AccountRole.Organiser, null, Noon));
        Assert.False(store.AddAccount("org@feria.example", "hash-2", AccountRole.Organiser, null, Noon));
        Assert.True(store.AddAccount("expo@t1.example", "hash-3", AccountRole.Exhibitor, "t1", Noon));
        // A target that does not exist is an ordinary refusal and returns false. An organiser with
        // a target, on the next line, is a contradictory request and throws instead.
        Assert.False(store.AddAccount("expo@nadie.example", "hash-4", AccountRole.Exhibitor, "no-such-target", Noon));
        Assert.Throws<ArgumentException>(() => store.AddAccount("mal@t1.example", "hash-5", AccountRole.Organiser, "t1", Noon));

        var other = Store();
        var organiser = other.FindAccount("ORG@feria.example");
        Assert.Equal(32, organiser!.SessionStamp.Length);
        // The store makes the id and the stamp itself, so they are copied from the account it
        // returned; the other values are compared with what was passed in. The last null means
        // there has been no sign-in yet.
        Assert.Equal(new Account(organiser.Id, "org@feria.example", "hash-1", AccountRole.Organiser, null, organiser.SessionStamp, Noon, null), organiser);
        Assert.Equal(organiser, other.FindAccount(organiser.Id));
        // Not alphabetical, as "expo" would then come first. Both accounts have the same creation
        // time, so that time alone cannot settle the order.
        Assert.Equal(["org@feria.example", "expo@t1.example"], other.ListAccounts().Select(a => a.Email));

        // The account goes with its exhibitor, without a call to remove it; the organiser has no
        // target and must be removed by id.
        Assert.NotNull(store.RemoveExhibitor("t1"));
        Assert.Null(other.FindAccount("expo@t1.example"));
        Assert.True(other.RemoveAccount(organiser.Id));
        Assert.Empty(store.ListAccounts());
    }

    [Fact]
    public void Wrong_passwords_are_counted_per_key_from_every_instance_at_once_and_a_stale_count_starts_again()
    {
        var stores = new[] { Store(), Store() };
        // Failures older than this moment no longer count. The caller works it out, here as 24
        // hours before the attempt.
        var forget = Noon.AddHours(-24);
        Assert.Null(stores[0].FindSignInFailure("red:192.0.2.7"));
        // Twenty calls race from two store objects on one key. If the store read the count and
        // wrote it back in separate steps, two calls could read the same number and one failure
        // would be lost; the next call would then return less than 21.
        Parallel.For(0, 20, i => stores[i % 2].RecordSignInFailure("red:192.0.2.7", Noon.AddMilliseconds(i), forget));
        Assert.Equal(21, stores[1].RecordSignInFailure("red:192.0.2.7", Noon.AddSeconds(1), forget));
        Assert.Equal(new SignInFailure(21, Noon.AddSeconds(1)), stores[0].FindSignInFailure("red:192.0.2.7"));
        Assert.Equal(1, stores[0].RecordSignInFailure("correo:otro", Noon, forget));
        // The underscore and the percent sign are wildcards in SQL LIKE, so these keys show
        // whether the listing treats them as plain characters.
        Assert.Equal(1, stores[0].RecordSignInFailure("correo_", Noon, forget));
        Assert.Equal(1, stores[0].RecordSignInFailure("correo%", Noon, forget));
        // A prefix is a prefix, never a pattern.
        Assert.Equal(["correo:otro"], stores[1].ListSignInFailures("correo:").Keys);
        Assert.Equal(new SignInFailure(21, Noon.AddSeconds(1)), stores[1].ListSignInFailures("red:")["red:192.0.2.7"]);
        // As an unescaped pattern this prefix would match "correo:otro"; as plain text it matches
        // nothing.
        Assert.Empty(stores[1].ListSignInFailures("correo:%"));

        // A day later the old counts are forgotten: the address starts again, the other key is dropped.
        var later = Noon.AddHours(25);
        // The cut-off is now one hour after noon, and the last failure came one second after noon,
        // so the count restarts at 1 instead of reaching 22. The same call also drops the stale
        // rows of other keys.
        Assert.Equal(1, stores[0].RecordSignInFailure("red:192.0.2.7", later, later.AddHours(-24)));
        Assert.Null(stores[1].FindSignInFailure("correo:otro"));
        Assert.Empty(stores[1].ListSignInFailures("correo"));
        Assert.True(stores[1].ClearSignInFailures("red:192.0.2.7"));
        Assert.Null(stores[0].FindSignInFailure("red:192.0.2.7"));
        // The result tells whether there was a count to clear, so a second call returns false.
        Assert.False(stores[1].ClearSignInFailures("red:192.0.2.7"));
    }

    [Fact]
    public void A_new_password_a_new_role_or_an_ended_session_gives_the_account_a_new_session_stamp()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        Assert.True(store.AddAccount("org@feria.example", "old-hash", AccountRole.Organiser, null, Noon));
        var account = store.FindAccount("org@feria.example")!;
        // Collects the stamps seen so far. Add returns false for a value already present, so each
        // check below compares the new stamp with all the earlier ones, not just the last.
        var stamps = new HashSet<string> { account.SessionStamp };

        store.RecordSignIn(account.Id, Noon.AddMinutes(5), "rehashed");
        // The stamp is part of this comparison: a hash renewed at sign-in must leave it alone, or
        // signing in would end the account's other sessions.
        Assert.Equal(account with { PasswordHash = "rehashed", LastSignIn = Noon.AddMinutes(5) }, store.FindAccount(account.Id));
        // A null hash means that the stored one stays; only the time of the sign-in is written.
        store.RecordSignIn(account.Id, Noon.AddMinutes(6), null);
        Assert.Equal(("rehashed", account.SessionStamp), (store.FindAccount(account.Id)!.PasswordHash, store.FindAccount(account.Id)!.SessionStamp));

        Assert.True(store.EndSessions(account.Id));
        Assert.True(stamps.Add(store.FindAccount(account.Id)!.SessionStamp));
        Assert.True(store.SetPassword(account.Id, "new-hash"));
        Assert.True(stamps.Add(store.FindAccount(account.Id)!.SessionStamp));
        Assert.Equal("new-hash", store.FindAccount(account.Id)!.PasswordHash);
        Assert.True(store.ChangeAccount(account.Id, AccountRole.Exhibitor, "t1"));
        Assert.True(stamps.Add(store.FindAccount(account.Id)!.SessionStamp));
        Assert.Equal((AccountRole.Exhibitor, "t1"), (store.FindAccount(account.Id)!.Role, store.FindAccount(account.Id)!.TargetId));
        Assert.False(store.ChangeAccount(account.Id, AccountRole.Exhibitor, "no-such-target"));
        // Only one account exists, so its id plus 100 belongs to nobody, and the change reports
        // false instead of throwing.
        Assert.False(store.SetPassword(account.Id + 100, "x"));
        Assert.False(store.EndSessions(account.Id + 100));
    }

    [Fact]
    public void A_one_time_link_is_used_once_even_from_two_instances_at_once_and_never_after_it_expires()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        var invitation = new AccountLink(AccountLinkPurpose.Invitation, "Nuevo@T1.example", AccountRole.Exhibitor, "t1", Noon, Noon.AddDays(7), null);
        store.AddAccountLink("digest-1", invitation);
        var found = store.FindAccountLink("digest-1")!;
        // The address comes back in small letters, the store assigns the id, and a link added
        // without naming its maker is put down to the service.
        Assert.Equal(invitation with { Email = "nuevo@t1.example", Id = found.Id, CreatedBy = AuditActor.Service }, found);
        Assert.True(found.Id > 0);
        Assert.Single(store.ListOpenAccountLinks(Noon));

        var stores = new[] { store, Store() };
        var outcomes = new AccountLinkOutcome[8];
        // Eight calls race for one link, each with its own hash and its own place in the array, so
        // the results need no lock. Checking the link and marking it used must be one step in the
        // database; otherwise two calls could both find it unused and both report Done.
        Parallel.For(0, 8, i => outcomes[i] = stores[i % 2].UseAccountLink("digest-1", $"hash-{i}", Noon.AddHours(1)).Outcome);
        Assert.Single(outcomes, AccountLinkOutcome.Done);
        Assert.Equal(7, outcomes.Count(o => o == AccountLinkOutcome.Refused));
        var made = store.FindAccount("nuevo@t1.example")!;
        Assert.Equal((AccountRole.Exhibitor, "t1", Noon.AddHours(1)), (made.Role, made.TargetId, made.CreatedAt));
        Assert.Equal(Noon.AddHours(1), store.FindAccountLink("digest-1")!.UsedAt);
        // The link has six more days to run at this point, so it is missing from the list because
        // it was used, not because it expired.
        Assert.Empty(store.ListOpenAccountLinks(Noon));

        // A reset sets the password and ends the sessions; an expired link does nothing.
        store.AddAccountLink("digest-2", new AccountLink(AccountLinkPurpose.Reset, "nuevo@t1.example", AccountRole.Exhibitor, "t1", Noon, Noon.AddHours(2), null));
        store.AddAccountLink("digest-3", new AccountLink(AccountLinkPurpose.Reset, "nuevo@t1.example", AccountRole.Exhibitor, "t1", Noon, Noon.AddHours(2), null));
        // The link ends two hours after noon and is tried at exactly that moment: the end time
        // itself is already too late.
        Assert.Equal(AccountLinkOutcome.Refused, store.UseAccountLink("digest-2", "late-hash", Noon.AddHours(2)).Outcome);
        Assert.Equal(AccountLinkOutcome.Done, store.UseAccountLink("digest-3", "reset-hash", Noon.AddHours(1)).Outcome);
        var reset = store.FindAccount(made.Id)!;
        Assert.Equal("reset-hash", reset.PasswordHash);
        // The new stamp is what ends the sessions that were open under the old password.
        Assert.NotEqual(made.SessionStamp, reset.SessionStamp);
        Assert.Equal(AccountLinkOutcome.Refused, store.UseAccountLink("no-such-digest", "x", Noon).Outcome);

        // An invitation to an address that has an account by now changes nothing and stays open.
        store.AddAccountLink("digest-4", invitation);
        Assert.Equal(AccountLinkOutcome.AddressTaken, store.UseAccountLink("digest-4", "other-hash", Noon.AddHours(1)).Outcome);
        // The address is checked before the link is marked as used, so a refusal for this reason
        // does not spend it.
        Assert.Null(store.FindAccountLink("digest-4")!.UsedAt);
        Assert.Equal("reset-hash", store.FindAccount(made.Id)!.PasswordHash);
    }

    [Fact]
    public void A_product_moves_one_place_at_a_time_and_a_new_picture_replaces_the_old_one_in_the_store()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        var (red, green, blue) = (Picture("#aa0000"), Picture("#00aa00"), Picture("#0000aa"));
        // Two products share a place: moving numbers the gallery afresh.
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("a", red.Name, "A", 1, 0), red));
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("b", green.Name, "B", 1, 0), green));
        // The picture argument is null because product b has already brought the green one into
        // the store; c only names it.
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("c", green.Name, "C", 0, 5), null));
        // Reads the stand again at each call, so it shows the stored order after each move.
        string Order() => string.Concat(store.FindStand("t1")!.Products.Select(p => p.ProductId));

        var version = store.ReadCatalogueVersion();
        // The places are 0, 0 and 5, with a before b. Moving c up by one passes b, and the gallery
        // is then numbered 0, 1, 2. Exchanging the two place numbers instead would give c 0 and b
        // 5, leaving a and c sharing a place.
        Assert.True(store.MoveProduct("t1", "c", -1));
        Assert.Equal("acb", Order());
        Assert.Equal([0, 1, 2], store.FindStand("t1")!.Products.Select(p => p.Order));
        Assert.True(store.ReadCatalogueVersion() > version);
        // The first product cannot go up and the last cannot go down; both return false, as do an
        // unknown product and an unknown target.
        Assert.False(store.MoveProduct("t1", "a", -1));
        Assert.False(store.MoveProduct("t1", "b", +1));
        Assert.False(store.MoveProduct("t1", "zz", +1));
        Assert.False(store.MoveProduct("no-such-target", "a", +1));
        Assert.True(store.MoveProduct("t1", "a", +1));
        Assert.Equal("cab", Order());

        // No product names the red picture after this, so its bytes leave the store. The status
        // stays 1, because the update takes only a name and a picture.
        Assert.True(store.UpdateProduct("t1", "a", "A nueva", blue.Name, blue));
        Assert.Equal(("A nueva", blue.Name, 1), store.FindStand("t1")!.Products.Where(p => p.ProductId == "a").Select(p => (p.Name, p.Picture, p.Status)).Single());
        Assert.Equal(blue.Bytes, Store().FindPicture(blue.Name)!.Bytes);
        Assert.Null(store.FindPicture(red.Name));
        Assert.False(store.UpdateProduct("t1", "zz", "Nada", blue.Name, null));
    }

    [Fact]
    public void Every_recorded_lookup_of_a_known_target_counts_in_its_hour()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        Assert.True(store.AddExhibitor(Sample("t2")));
        // Each record counts once, however many client keys it holds: the second has two and adds
        // one. The minute 59 falls in the noon hour, while one hour after noon begins the next.
        // The record for the unknown target is accepted with the rest but adds no count.
        store.RecordPosts(
        [
            new PostRecord(["session:a"], "t1", "Uno", Noon),
            new PostRecord(["session:b", "address:127.0.0.9"], "t1", "Uno", Noon.AddMinutes(59)),
            new PostRecord(["session:c"], "t1", "Uno", Noon.AddHours(1)),
            new PostRecord(["session:d"], "unknown", "Nadie", Noon),
            new PostRecord(["session:e"], "t2", "Dos", Noon.AddDays(-2)),
        ]);
        // A single post through another store object adds to the same hour, making 2 + 1 = 3 for
        // t1 at noon.
        Store().RecordPost(["session:f"], "t1", "Uno", Noon.AddMinutes(5));

        Assert.Equal([new ScanCount("t1", Noon, 3), new ScanCount("t1", Noon.AddHours(1), 1)], store.ScanCounts("t1", Noon.AddDays(-30)));
        // With no target given, the counts of all targets come back sorted by target and then by
        // hour, so t2 is last although its hour is the earliest.
        Assert.Equal(
            [new ScanCount("t1", Noon, 3), new ScanCount("t1", Noon.AddHours(1), 1), new ScanCount("t2", Noon.AddDays(-2), 1)],
            store.ScanCounts(null, Noon.AddDays(-30)));
        // Half past twelve still brings the whole noon hour, since counts are kept by hour and
        // cannot be split.
        Assert.Equal([new ScanCount("t1", Noon, 3), new ScanCount("t1", Noon.AddHours(1), 1)], store.ScanCounts(null, Noon.AddMinutes(30)));
        Assert.Empty(store.ScanCounts("unknown", Noon.AddDays(-30)));
    }

    [Fact]
    public void The_fairs_settings_are_read_back_on_another_store_object_and_the_logo_stays_until_replaced_or_dropped()
    {
        var (one, other) = (Store(), Store());
        // Before anything has been saved, reading gives the empty settings instead of null,
        // whereas the logo is null.
        Assert.Equal(FairSettings.None, other.ReadFairSettings());
        Assert.Null(other.FindFairLogo());

        var logo = MediaLibrary.Prepare("logo", PictureEncoder.ToPng(TestPictures.Draw(40, 30, Rgba.White, Rgba.FromHex("#123a6b"))));
        var full = new FairSettings
        {
            Name = "Feria de Otoño", Starts = new DateOnly(2027, 3, 15), Ends = new DateOnly(2027, 3, 17), TimeZone = "Europe/Madrid",
            Colour = "#123a6b", Logo = logo.Name, SmtpHost = "smtp.feria.example", SmtpPort = 2525, SmtpUser = "correo",
            SmtpSender = "Feria <feria@feria.example>", SealedSmtpPassword = "sealed-text",
        };
        one.SaveFairSettings(full, logo);
        Assert.Equal(full, other.ReadFairSettings());
        Assert.Equal(logo.Bytes, other.FindFairLogo()!.Bytes);

        // Saved again without a new logo: the stored one is kept; the nulls are stored as nulls.
        var fewer = full with { Name = null, Starts = null, Ends = null, SmtpPort = null, SmtpUser = null, SealedSmtpPassword = null };
        other.SaveFairSettings(fewer, null);
        Assert.Equal(fewer, one.ReadFairSettings());
        var kept = one.FindFairLogo()!;
        Assert.Equal(logo.Name, kept.Name);
        Assert.Equal(logo.Bytes, kept.Bytes);

        // Settings that name no logo drop its bytes; a new logo must be the one the settings name.
        one.SaveFairSettings(fewer with { Logo = null }, null);
        Assert.Null(other.FindFairLogo());
        Assert.Null(other.ReadFairSettings().Logo);
        Assert.Throws<ArgumentException>(() => one.SaveFairSettings(fewer with { Logo = "another" }, logo));
    }

    [Fact]
    public async Task A_renamed_target_takes_its_products_pictures_accounts_links_figures_and_logo_report_and_the_old_one_names_nothing()
    {
        var (store, other) = (Store(), Store());
        var logo = MediaLibrary.Prepare("logo", PictureEncoder.ToPng(TestPictures.Draw(40, 30, Rgba.White, Rgba.FromHex("#7a2e10"))));
        var product = Picture("#204060");
        // From here to the saved report, the stand gets at least one row of each kind that refers
        // to its target, so a table the rename forgot would show up below. The neighbour serves
        // later as a name already taken.
        Assert.True(store.AddExhibitor(Sample("viejo") with { Logo = logo.Name }, [logo]));
        Assert.True(store.AddExhibitor(Sample("vecino")));
        Assert.Equal(ProductAddOutcome.Added, store.AddProduct("viejo", new Product("p1", product.Name, "Uno", 1, 0), product));
        Assert.True(store.AddAccount("expo@viejo.example", "hash", AccountRole.Exhibitor, "viejo", Noon));
        store.AddAccountLink("digest-of-an-invitation", new AccountLink(AccountLinkPurpose.Invitation, "nueva@viejo.example", AccountRole.Exhibitor, "viejo", Noon, Noon.AddDays(7), null));
        store.RecordPosts([new PostRecord(["session:a"], "viejo", "Muestra viejo", Noon), new PostRecord(["session:b"], "viejo", "Muestra viejo", Noon.AddHours(2))]);
        Assert.True(((IPortalCatalogue)store).SaveLogoReport(new LogoReportRecord("viejo", logo.Name, 4, 300, 20, 24, ["vecino"])));
        // Read before the rename, to show afterwards that the account follows its target without
        // its sessions ending, unlike a change made through ChangeAccount.
        var stamp = store.FindAccount("expo@viejo.example")!.SessionStamp;

        Assert.Equal(TargetRenameOutcome.Renamed, other.RenameTarget("viejo", "nuevo"));

        Assert.Null(store.FindStand("viejo"));
        var stand = store.FindStand("nuevo")!;
        // Only the identifier changes. The display name still reads "Muestra viejo", as a rename
        // does not touch it.
        Assert.Equal(Sample("viejo") with { TargetId = "nuevo", Logo = logo.Name }, stand.Exhibitor);
        Assert.Equal([new Product("p1", product.Name, "Uno", 1, 0)], stand.Products);
        Assert.Equal(logo.Bytes, store.FindPicture(logo.Name)!.Bytes);
        Assert.NotNull(store.FindPicture(product.Name));
        // Sorted here by plain character order, so the check does not depend on the order in which
        // the store lists exhibitors.
        Assert.Equal(["nuevo", "vecino"], store.ListExhibitors().Select(e => e.TargetId).Order(StringComparer.Ordinal));
        Assert.Equal(("nuevo", stamp), (store.FindAccount("expo@viejo.example")!.TargetId, store.FindAccount("expo@viejo.example")!.SessionStamp));
        Assert.Equal("nuevo", store.FindAccountLink("digest-of-an-invitation")!.TargetId);
        Assert.Equal([new ScanCount("nuevo", Noon, 1), new ScanCount("nuevo", Noon.AddHours(2), 1)], store.ScanCounts("nuevo", Noon.AddDays(-1)));
        Assert.Empty(store.ScanCounts("viejo", Noon.AddDays(-1)));
        var report = await ((IPortalCatalogue)store).FindLogoReportAsync("nuevo");
        Assert.Equal(4, report!.Rating);
        // The entry was written when the stand was added under its old identifier, so finding it
        // under the new one shows that the audit entries move too.
        Assert.Contains(store.ListAuditEntries(new AuditQuery(TargetId: "nuevo")), e => e.Kind == AuditKinds.ExhibitorAdded);
        Assert.Empty(store.ListAuditEntries(new AuditQuery(TargetId: "viejo")));

        // Nothing to rename, or a name taken: nothing changes.
        Assert.Equal(TargetRenameOutcome.NoSuchTarget, store.RenameTarget("viejo", "otro"));
        // The target name is in use, so the rename is refused as a whole; the checks below make
        // sure that neither stand was lost or merged.
        Assert.Equal(TargetRenameOutcome.Taken, store.RenameTarget("nuevo", "vecino"));
        Assert.NotNull(store.FindStand("nuevo"));
        Assert.NotNull(store.FindStand("vecino"));
        Assert.Null(store.FindStand("otro"));
        // Removing the stand under its new identifier takes everything with it, as for any stand.
        Assert.NotNull(store.RemoveExhibitor("nuevo"));
        // The account's address still contains the old name, since a rename leaves addresses
        // alone. Its disappearance shows that it is tied to the exhibitor under the new
        // identifier.
        Assert.Null(store.FindAccount("expo@viejo.example"));
    }
}
