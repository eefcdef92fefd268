/*
 * Performs changes through the content store and compares the audit entries it then lists, on
 * SQLite and PostgreSQL through the two sealed classes at the end. The actor comes from the
 * AuditScope open around a call; outside a scope it is "service", or the address's owner when an
 * account link is used. Expected entries are written newest first, the order in which the store
 * lists them, so they read backwards from the calls above them. Further tests cover rollback,
 * paging and filters, batches and invitations.
 */
using Feria.Server.Media;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Feria.Pictures;

namespace Feria.Server.Tests.Storage;

/// <summary>
/// The audit trail, alike on SQLite and PostgreSQL: every change to the catalogue and the accounts writes one entry in
/// its own transaction, under the actor of the work that made it, with what it changed; never a password, hash or token.
/// </summary>
public abstract class AuditTrailTests(StoreKind kind) : OnEachStore(kind)
{
    /// <summary>
    /// The fixed time passed to the account and link calls; expiry dates in the expected entries
    /// are counted from it. The entries' own times come from the real clock instead.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only name, metadata and web address are filled in. Fields left empty do not appear in an
    /// entry, which keeps the expected lists short.
    /// </summary>
    private static Exhibitor Sample(string targetId) => new(targetId, "Muestra " + targetId, "m", "", "", "", "", "", "", "", "https://muestra.example", "", "");

    /// <summary>
    /// Draws a small picture in the given colour; different colours make different pictures, so
    /// that replacing one by another is a real change.
    /// </summary>
    private static StoredPicture Picture(string use, string colour) =>
        MediaLibrary.Prepare(use, PictureEncoder.ToPng(TestPictures.Draw(24, 16, Rgba.White, Rgba.FromHex(colour))));

    /// <summary>
    /// Flattens an entry for comparison: its changes become "field: old &gt; new" with "-" for a
    /// missing side, so a new name reads "name: - &gt; Taza" and a removed one "name: Taza &gt; -".
    /// </summary>
    private static (string Kind, string? Subject, string Changes) Seen(AuditEntry e) =>
        (e.Kind, e.Subject, string.Join("; ", e.Changes.Select(c => $"{c.Field}: {c.Old ?? "-"} > {c.New ?? "-"}")));

    [Fact]
    public void Every_change_of_a_stand_and_its_products_is_an_entry_with_its_actor_and_the_fields_it_changed()
    {
        var store = Store();
        var (logo, otherLogo, stand, product, otherProduct) =
            (Picture("logo", "#203080"), Picture("logo", "#802030"), Picture("stand", "#208030"), Picture("product", "#a0a020"), Picture("product", "#20a0a0"));
        using (AuditScope.Begin("org@feria.example"))
        {
            // The picture goes in with the stand that names it, in one call.
            Assert.True(store.AddExhibitor(Sample("t1") with { Logo = logo.Name }, [logo]));
            Assert.True(store.UpdateExhibitor(Sample("t1") with { Name = "Café Nuevo", Logo = otherLogo.Name, UrlWeb = "" }, [otherLogo]));
            // Saves the same values once more. It succeeds but changes nothing, so the expected
            // list has two entries for these three calls.
            Assert.True(store.UpdateExhibitor(Sample("t1") with { Name = "Café Nuevo", Logo = otherLogo.Name, UrlWeb = "" }, []));
        }
        using (AuditScope.Begin("expo@t1.example"))
        {
            Assert.True(((IPortalCatalogue)store).SaveStandDetails("t1", new StandDetails("Café Nuevo", "otros", "", "", "", "", "", "", "hola@t1.example", "")));
            Assert.True(((IPortalCatalogue)store).SetStandPicture("t1", StandPictureKind.StandPicture, stand));
            // A null picture takes the logo away, recorded as an edit with the old name and no new
            // one.
            Assert.True(((IPortalCatalogue)store).SetStandPicture("t1", StandPictureKind.Logo, null));
            Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("P-1", product.Name, "Taza", 1, 0), product));
            // Reuses the first product's picture, and the last argument puts it second, counting
            // from 0.
            Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product("P-2", product.Name, "Plato", 1, 1), product));
            Assert.True(store.UpdateProduct("t1", "P-1", "Taza grande", otherProduct.Name, otherProduct));
            // One step towards the front. The entry counts places from 1, hence "place: 2 > 1".
            Assert.True(store.MoveProduct("t1", "P-2", -1));
            Assert.True(store.RemoveProduct("t1", "P-1"));
            Assert.True(store.AddAccount("expo@t1.example", "hash", AccountRole.Exhibitor, "t1", Noon));
        }
        // Outside both scopes, so the actor is "service". The stand takes its remaining product
        // and its account along, and this gives one entry with the count and the address, not one
        // for each of them.
        Assert.NotNull(store.RemoveExhibitor("t1"));
        // Changes that change nothing, or find nothing, record nothing.
        Assert.False(store.RemoveProduct("t1", "P-2"));
        Assert.Null(store.RemoveExhibitor("t1"));

        // The filter is the stand's id, which entries keep after the stand itself is gone.
        var entries = Store().ListAuditEntries(new AuditQuery(TargetId: "t1"));
        Assert.Equal(
        [
            ("service", AuditKinds.ExhibitorRemoved, null, "name: Café Nuevo > -; products: 1 > -; accounts: expo@t1.example > -"),
            ("expo@t1.example", AuditKinds.AccountCreated, "expo@t1.example", "role: - > exhibitor"),
            ("expo@t1.example", AuditKinds.ProductRemoved, "P-1", $"name: Taza grande > -; picture: {otherProduct.Name} > -"),
            ("expo@t1.example", AuditKinds.ProductMoved, "P-2", "place: 2 > 1"),
            ("expo@t1.example", AuditKinds.ProductEdited, "P-1", $"name: Taza > Taza grande; picture: {product.Name} > {otherProduct.Name}"),
            ("expo@t1.example", AuditKinds.ProductAdded, "P-2", $"name: - > Plato; picture: - > {product.Name}"),
            ("expo@t1.example", AuditKinds.ProductAdded, "P-1", $"name: - > Taza; picture: - > {product.Name}"),
            ("expo@t1.example", AuditKinds.ExhibitorEdited, null, $"logo: {otherLogo.Name} > -"),
            ("expo@t1.example", AuditKinds.ExhibitorEdited, null, $"stand: - > {stand.Name}"),
            ("expo@t1.example", AuditKinds.ExhibitorEdited, null, "metadata: m > otros; email: - > hola@t1.example"),
            ("org@feria.example", AuditKinds.ExhibitorEdited, null, $"name: Muestra t1 > Café Nuevo; web: https://muestra.example > -; logo: {logo.Name} > {otherLogo.Name}"),
            ("org@feria.example", AuditKinds.ExhibitorAdded, null, $"name: - > Muestra t1; metadata: - > m; web: - > https://muestra.example; logo: - > {logo.Name}"),
        ], entries.Select(e => (e.Actor, Seen(e).Kind, Seen(e).Subject, Seen(e).Changes)));
        Assert.All(entries, e => Assert.Equal("t1", e.TargetId));
        // Compares each entry with the next older one: ids must fall strictly, while times may be
        // equal, since two changes can happen within one tick of the clock.
        Assert.True(entries.Zip(entries.Skip(1)).All(p => p.First.Id > p.Second.Id && p.First.At >= p.Second.At));
    }

    [Fact]
    public void Account_changes_are_entries_that_never_hold_a_password_hash_or_token()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        Assert.True(store.AddExhibitor(Sample("t2")));
        // Holds a distinctive piece of text that the end of the test searches for in everything
        // recorded.
        const string Hash = "AQAAAAIAAYagAAAAEsecret-hash";
        using (AuditScope.Begin("org@feria.example"))
        {
            // Given in mixed case, then found and recorded in lower case.
            Assert.True(store.AddAccount("Expo@T1.example", Hash, AccountRole.Exhibitor, "t1", Noon));
            var id = store.FindAccount("expo@t1.example")!.Id;
            Assert.True(store.ChangeAccount(id, AccountRole.Exhibitor, "t2"));
            Assert.True(store.SetPassword(id, Hash + "2"));
            // Gives the unlocking below something to clear; with no failure on record it returns
            // false, as the second unlocking shows.
            store.RecordSignInFailure("correo:expo", Noon, Noon.AddDays(-1));
            Assert.True(store.UnlockAccount("expo@t1.example", "correo:expo"));
            Assert.False(store.UnlockAccount("expo@t1.example", "correo:expo"));
            // Making a link is recorded under the organiser in scope. The account itself comes
            // into being only when the link is used, further down.
            store.AddAccountLink("token-digest-invite", new AccountLink(AccountLinkPurpose.Invitation, "nueva@t1.example", AccountRole.Exhibitor, "t1", Noon, Noon.AddDays(7), null));
            store.AddAccountLink("token-digest-reset", new AccountLink(AccountLinkPurpose.Reset, "expo@t1.example", AccountRole.Exhibitor, "t2", Noon, Noon.AddDays(1), null));
        }
        // Whoever follows a link is its address's owner.
        Assert.Equal(AccountLinkOutcome.Done, store.UseAccountLink("token-digest-invite", Hash + "3", Noon.AddHours(1)).Outcome);
        // The reset uses a link too, so its entry is under the account's own address although no
        // scope is open. It says that the password was reset and lists no change.
        Assert.Equal(AccountLinkOutcome.Done, store.UseAccountLink("token-digest-reset", Hash + "4", Noon.AddHours(1)).Outcome);
        using (AuditScope.Begin(AuditActor.AdminCommand("operadora")))
            Assert.True(store.RemoveAccount(store.FindAccount("nueva@t1.example")!.Id));

        // The two stands' own entries are left out here, as this test is about accounts and
        // passwords. Store() is asked again instead of reading through the variable.
        var entries = Store().ListAuditEntries(new AuditQuery(Limit: 100)).Where(e => e.Kind.StartsWith("account.", StringComparison.Ordinal) || e.Kind.StartsWith("password.", StringComparison.Ordinal)).ToList();
        // The stand in an entry is the account's at that moment: t1 when it was created, t2 from
        // the move onwards. The links expire one and seven days after Noon, hence 2 and 8
        // December.
        Assert.Equal(
        [
            ("admin command (operadora)", AuditKinds.AccountRemoved, "t1", "nueva@t1.example", "role: exhibitor > -"),
            ("expo@t1.example", AuditKinds.PasswordReset, "t2", "expo@t1.example", ""),
            ("nueva@t1.example", AuditKinds.AccountCreated, "t1", "nueva@t1.example", "role: - > exhibitor; invited by: - > org@feria.example"),
            ("org@feria.example", AuditKinds.PasswordLinkMade, "t2", "expo@t1.example", "expires: - > 2026-12-02 12:00 UTC"),
            ("org@feria.example", AuditKinds.AccountInvited, "t1", "nueva@t1.example", "role: - > exhibitor; expires: - > 2026-12-08 12:00 UTC"),
            ("org@feria.example", AuditKinds.AccountUnlocked, "t2", "expo@t1.example", ""),
            ("org@feria.example", AuditKinds.PasswordChanged, "t2", "expo@t1.example", ""),
            ("org@feria.example", AuditKinds.AccountChanged, "t2", "expo@t1.example", "target: t1 > t2"),
            ("org@feria.example", AuditKinds.AccountCreated, "t1", "expo@t1.example", "role: - > exhibitor"),
        ], entries.Select(e => (e.Actor, e.Kind, e.TargetId, e.Subject, Seen(e).Changes)));
        // Covers the whole trail, not just the kinds filtered above. Changes are joined separately
        // because the text form of a collection need not show its items.
        var everything = string.Join("\n", Store().ListAuditEntries(new AuditQuery(Limit: 1000)).Select(e => e.ToString() + string.Join(",", e.Changes)));
        Assert.DoesNotContain("secret-hash", everything);
        Assert.DoesNotContain("token-digest", everything);
    }

    [Fact]
    public void A_change_of_the_fairs_settings_is_an_entry_naming_each_setting_it_changed_and_never_the_mail_password()
    {
        var store = Store();
        // Sealed or not, the value must not reach the trail; its text is searched for at the end.
        const string Sealed = "CfDJ8-sealed-mail-password";
        var logo = Picture("logo", "#203080");
        using (AuditScope.Begin("org@feria.example"))
        {
            // A first save: settings that were not there before appear with their new value alone.
            store.SaveFairSettings(new FairSettings
            {
                Name = "Expo Norte", Starts = new DateOnly(2027, 3, 1), TimeZone = "Europe/Madrid", SmtpHost = "smtp.norte.example",
                SmtpPort = 587, SmtpSender = "feria@norte.example", SealedSmtpPassword = Sealed,
            }, null);
            // Saved again as it is (the page sent back unchanged, the password left blank): nothing to record.
            store.SaveFairSettings(store.ReadFairSettings(), null);
            // Four things change at once and make one entry. The logo and the password are told
            // only as added or replaced, without name or value.
            store.SaveFairSettings(store.ReadFairSettings() with { Name = "Expo Sur", SmtpHost = "smtp.sur.example", SealedSmtpPassword = Sealed + "-2", Logo = logo.Name }, logo);
        }
        using (AuditScope.Begin(AuditActor.AdminCommand("operadora")))
            store.SaveFairSettings(store.ReadFairSettings() with { TimeZone = null, SealedSmtpPassword = null, Logo = null }, null);

        var entries = Store().ListAuditEntries(new AuditQuery(Kind: AuditKinds.FairChanged, Limit: 10));
        // AuditText.Changes words the three cases apart: a value alone when it is new, "old ->
        // new" when it is replaced, and "was" or "removed" when it is gone.
        Assert.Equal(
        [
            ("admin command (operadora)", "time zone: was 'Europe/Madrid'; logo removed; smtp password removed"),
            ("org@feria.example", "name: 'Expo Norte' -> 'Expo Sur'; logo added; smtp host: 'smtp.norte.example' -> 'smtp.sur.example'; smtp password replaced"),
            ("org@feria.example", "name: 'Expo Norte'; starts: '2027-03-01'; time zone: 'Europe/Madrid'; smtp host: 'smtp.norte.example'; smtp port: '587'; smtp sender: 'feria@norte.example'; smtp password added"),
        ], entries.Select(e => (e.Actor, AuditText.Changes(e.Changes))));
        // The settings belong to the fair as a whole, so no stand is named.
        Assert.All(entries, e => Assert.Null(e.TargetId));
        var everything = string.Join("\n", Store().ListAuditEntries(new AuditQuery(Limit: 1000)).Select(e => e.ToString() + string.Join(",", e.Changes)));
        Assert.DoesNotContain("sealed-mail-password", everything);
    }

    [Fact]
    public void An_entry_is_written_in_its_changes_transaction_so_a_change_whose_entry_cannot_be_written_is_not_made()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        // From here the catalogue and account tables still work but no entry can be written, so a
        // call can fail only at its audit step.
        Execute("DROP TABLE audit_entries");
        // The two databases throw exceptions of different types, so any type is accepted.
        Assert.ThrowsAny<Exception>(() => store.AddExhibitor(Sample("t2")));
        Assert.ThrowsAny<Exception>(() => ((IPortalCatalogue)store).SaveStandDetails("t1", new StandDetails("Otro nombre", null, "", "", "", "", "", "", "", "")));
        Assert.ThrowsAny<Exception>(() => store.AddAccount("expo@t1.example", "hash", AccountRole.Exhibitor, "t1", Noon));
        // The three reads show that nothing of the failed calls was kept: no new stand, the old
        // name unchanged, no account.
        Assert.Null(store.FindStand("t2"));
        Assert.Equal("Muestra t1", store.FindStand("t1")!.Exhibitor.Name);
        Assert.Null(store.FindAccount("expo@t1.example"));
    }

    [Fact]
    public void Entries_are_read_newest_first_a_page_at_a_time_by_stand_actor_kind_and_time_and_long_values_come_cut()
    {
        var store = Store();
        // Thirty stands whose ids carry i modulo 3 and then i, such as s2-29, since 29 leaves 2
        // when divided by 3.
        using (AuditScope.Begin("a@feria.example"))
            for (var i = 0; i < 30; i++) Assert.True(store.AddExhibitor(Sample($"s{i % 3}-{i}") with { Name = $"Stand {i}" }));
        // One edit by a second actor, the newest entry of the 31; its metadata of 5,000 characters
        // serves the cutting test below.
        using (AuditScope.Begin("b@feria.example"))
            Assert.True(store.UpdateExhibitor(Sample("s0-0") with { Name = "Stand 0", Metadata = new string('x', 5000) }, []));

        var firstPage = store.ListAuditEntries(new AuditQuery(Limit: 10));
        Assert.Equal(["s0-0", "s2-29", "s1-28", "s0-27"], firstPage.Take(4).Select(e => e.TargetId));
        // Before excludes the id it is given. The first page held the edit and stands 29 to 21, so
        // the second begins at stand 20 and ends at 11.
        var secondPage = store.ListAuditEntries(new AuditQuery(Before: firstPage[^1].Id, Limit: 10));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"Stand {20 - i}"), secondPage.Select(e => e.Changes[0].New));
        Assert.Equal(["s0-0"], store.ListAuditEntries(new AuditQuery(Actor: "b@feria.example")).Select(e => e.TargetId));
        // Stand s0-0 has two entries, its adding by one actor and its edit by the other.
        Assert.Equal(2, store.ListAuditEntries(new AuditQuery(TargetId: "s0-0")).Count);
        Assert.Single(store.ListAuditEntries(new AuditQuery(Kind: AuditKinds.ExhibitorEdited)));
        // The quote and the OR must be taken as part of the value sought. Were the text pasted
        // into the SQL, the condition would hold for other rows and the list would not be empty.
        Assert.Empty(store.ListAuditEntries(new AuditQuery(Kind: "exhibitor.added' OR 1=1 --")));
        // Thirty additions and one edit, all made within the last hour by the real clock; the
        // limit of 100 leaves room to see any surplus.
        Assert.Equal(31, store.ListAuditEntries(new AuditQuery(Since: DateTimeOffset.UtcNow.AddHours(-1), Limit: 100)).Count);
        Assert.Empty(store.ListAuditEntries(new AuditQuery(Since: DateTimeOffset.UtcNow.AddHours(1))));

        var cut = store.ListAuditEntries(new AuditQuery(Kind: AuditKinds.ExhibitorEdited))[0].Changes.Single(c => c.Field == "metadata").New!;
        // The ellipsis counts towards the maximum length, so a cut value is exactly that long and
        // not one character longer.
        Assert.Equal(AuditChange.MaxValueLength, cut.Length);
        Assert.EndsWith("…", cut);
    }

    /// <summary>
    /// Inside a batch scope the changes are gathered into a single entry under the actor of the
    /// outer scope, in place of one entry each.
    /// </summary>
    [Fact]
    public void A_batch_of_changes_is_one_entry_whose_counts_are_those_of_what_was_stored()
    {
        var store = Store();
        using (AuditScope.Begin("org@feria.example"))
        using (AuditScope.BeginBatch(new AuditBatch(AuditKinds.CatalogueImported, [AuditChange.Of("refused", null, "2")])))
        {
            for (var i = 0; i < 50; i++) Assert.True(store.AddExhibitor(Sample($"t{i}")));
            // A duplicate is refused and must not raise the count: 50 exhibitors stay 50. The
            // repeated product P-0 below does the same for the 5 products.
            Assert.False(store.AddExhibitor(Sample("t0")));
            for (var i = 0; i < 5; i++) Assert.Equal(ProductAddOutcome.Added, store.AddProduct("t1", new Product($"P-{i}", "", "Cosa", 1, i), null));
            Assert.Equal(ProductAddOutcome.DuplicateProduct, store.AddProduct("t1", new Product("P-0", "", "Cosa", 1, 9), null));
        }
        // The limit is above the number of calls made, so stray single entries would be returned
        // too and fail the check.
        var entry = Assert.Single(Store().ListAuditEntries(new AuditQuery(Limit: 100)));
        // The change handed to the batch at its start comes first, then the counts the store added
        // up.
        Assert.Equal(("org@feria.example", AuditKinds.CatalogueImported, "refused: - > 2; exhibitors: - > 50; products: - > 5"), (entry.Actor, entry.Kind, Seen(entry).Changes));
    }

    [Fact]
    public void Open_invitations_are_listed_with_who_made_them_and_a_revoked_one_can_no_longer_be_followed()
    {
        var store = Store();
        Assert.True(store.AddExhibitor(Sample("t1")));
        // An hour after most of the links were made: late enough for them to exist, well before
        // the open ones end.
        var now = Noon.AddHours(1);
        using (AuditScope.Begin("org@feria.example"))
        {
            // Of the five links two count as open invitations at that time. One expired a day
            // before Noon, one is used up below, and one is for a password reset.
            store.AddAccountLink("open", new AccountLink(AccountLinkPurpose.Invitation, "abierta@t1.example", AccountRole.Exhibitor, "t1", Noon, Noon.AddDays(7), null));
            store.AddAccountLink("newer", new AccountLink(AccountLinkPurpose.Invitation, "organiza@feria.example", AccountRole.Organiser, null, Noon.AddMinutes(1), Noon.AddDays(7), null));
            store.AddAccountLink("expired", new AccountLink(AccountLinkPurpose.Invitation, "tarde@t1.example", AccountRole.Exhibitor, "t1", Noon.AddDays(-8), Noon.AddDays(-1), null));
            store.AddAccountLink("used", new AccountLink(AccountLinkPurpose.Invitation, "usada@t1.example", AccountRole.Exhibitor, "t1", Noon, Noon.AddDays(7), null));
            store.AddAccountLink("reset", new AccountLink(AccountLinkPurpose.Reset, "abierta@t1.example", AccountRole.Exhibitor, "t1", Noon, Noon.AddDays(1), null));
        }
        Assert.Equal(AccountLinkOutcome.Done, store.UseAccountLink("used", "hash", now).Outcome);

        var open = Store().ListOpenInvitations(now, 100);
        // The newest comes first: the organiser's invitation was made a minute after the other. It
        // names no stand, as an organiser belongs to none.
        Assert.Equal([("organiza@feria.example", (string?)null, "org@feria.example"), ("abierta@t1.example", "t1", "org@feria.example")],
            open.Select(l => (l.Email, l.TargetId, l.CreatedBy)));
        // The second argument caps the number returned, although two are open.
        Assert.Single(store.ListOpenInvitations(now, 1));

        var revoked = open.Single(l => l.Email == "abierta@t1.example");
        // Revoked by another organiser than the one who made it; the entry has to name the one who
        // revoked.
        using (AuditScope.Begin("otra@feria.example")) Assert.True(store.RevokeInvitation(revoked.Id, now));
        // A second revocation finds nothing open and returns false, leaving the single entry
        // checked below.
        Assert.False(store.RevokeInvitation(revoked.Id, now));
        // Asked as of eight days after Noon, when this invitation has been over for a day: an
        // expired one cannot be revoked.
        Assert.False(store.RevokeInvitation(open.Single(l => l.Email == "organiza@feria.example").Id, Noon.AddDays(8)));
        // The revoked link is refused although its time has not run out, and no account comes of
        // it.
        Assert.Equal(AccountLinkOutcome.Refused, store.UseAccountLink("open", "hash", now).Outcome);
        Assert.Null(store.FindAccount("abierta@t1.example"));
        Assert.Equal(["organiza@feria.example"], store.ListOpenInvitations(now, 100).Select(l => l.Email));
        var entry = store.ListAuditEntries(new AuditQuery(Kind: AuditKinds.InvitationRevoked)).Single();
        Assert.Equal(("otra@feria.example", "abierta@t1.example", "t1"), (entry.Actor, entry.Subject, entry.TargetId));
        // A reset link is not an invitation: it is not revoked here.
        var resetId = store.ListOpenAccountLinks(now).Single(l => l.Purpose == AccountLinkPurpose.Reset).Id;
        // The link is open at this time, so it is its purpose that makes the call return false.
        Assert.False(store.RevokeInvitation(resetId, now));
    }
}

public sealed class AuditTrailOnSqliteTests() : AuditTrailTests(new SqliteStoreKind());

public sealed class AuditTrailOnPostgresTests() : AuditTrailTests(new PostgresStoreKind());
