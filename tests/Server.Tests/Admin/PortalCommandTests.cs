/*
 * Covers the admin commands that prepare the portal: making accounts, editing an exhibitor and
 * warning about a stand the app would show blank. Run calls AdminCommandLine directly with text
 * readers and writers in place of the console, which lets a test supply the password as standard
 * input. OnData does the same for commands without a password, and Open reads the SQLite store to
 * confirm what was really kept. Warnings go to the error text while the status stays 0, so the
 * tests check both.
 */
using Feria.Pictures;
using Feria.Server.Admin;
using Feria.Server.Catalogue;
using Feria.Server.Hosting;
using Feria.Server.Storage;
using Feria.Server.Tests.Support;
using Microsoft.AspNetCore.Identity;

namespace Feria.Server.Tests.Admin;

/// <summary>The admin command's portal side: accounts with the password from standard input, editing an exhibitor, blank-stand warnings.</summary>
public sealed class PortalCommandTests : IDisposable
{
    private const string Target = "b1c2d3e4f5a60718293a4b5c6d7e8f90";
    private readonly TempFolder _files = new();
    private readonly TempFolder _data = new();

    public void Dispose()
    {
        _files.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// The input must bring its own line end, as a typed or piped password would. Output and errors
    /// are kept apart because warnings are told from results by where they are written.
    /// </summary>
    private static async Task<CommandRun> Run(string input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = await AdminCommandLine.RunAsync(args, new StringReader(input), output, error);
        return new CommandRun(status, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Adds --data at the end, so the arguments must not stop at an option still waiting for its
    /// value.
    /// </summary>
    private Task<CommandRun> OnData(params string[] args) => Run("", [.. args, "--data", _data.Path]);

    /// <summary>
    /// Opening creates the database when there is none, so a test that allows for none has to look
    /// for the file first. Callers dispose the store before running the next command.
    /// </summary>
    private IContentStore Open() => SqliteContentStore.Open(Path.Combine(_data.Path, DataFolder.DatabaseFileName));

    [Fact]
    public async Task The_first_organiser_is_made_with_the_password_from_standard_input_and_only_its_hash_is_kept()
    {
        // The address is given in mixed case and must be stored, found and reported in lower case.
        var added = await Run("una-clave-larga-1\n", "account", "add", "--email", "Org@Feria.Example", "--role", "organiser", "--data", _data.Path);
        Assert.True(added.Status == 0, added.Error);
        Assert.Equal("Added organiser account org@feria.example.", added.Output.Trim());
        using (var store = Open())
        {
            var account = store.FindAccount("org@feria.example")!;
            Assert.Equal(AccountRole.Organiser, account.Role);
            Assert.DoesNotContain("una-clave-larga-1", account.PasswordHash);
            // A password hash is salted, so it cannot be compared with a newly made one and has to
            // be verified. The password is checked without the line end, which shows that the line
            // end was not hashed with it.
            Assert.Equal(PasswordVerificationResult.Success, new PasswordHasher<Account>().VerifyHashedPassword(account, account.PasswordHash, "una-clave-larga-1"));
        }
        // Only the case of the address differs from the first add, so this also shows that case
        // does not make a second account.
        var again = await Run("otra-clave-larga-2\n", "account", "add", "--email", "org@feria.example", "--role", "organiser", "--data", _data.Path);
        Assert.Equal((1, "feria-server: there is already an account for 'org@feria.example'."), (again.Status, again.Error.Trim()));
        var list = await OnData("account", "list");
        // The pattern spans the whole output, so the list holds just this account and the refused
        // second add left nothing.
        Assert.Matches(@"^org@feria\.example\s+organiser\s*$", list.Output.Trim());
        Assert.DoesNotContain("AQAAAA", list.Output);
    }

    /// <summary>
    /// The rows are no password at all, one of 5 characters where 10 are needed, an exhibitor's
    /// account without a target, and an unknown role. The last two use a good password, so only the
    /// role can be at fault.
    /// </summary>
    [Theory]
    [InlineData("", "--role", "organiser", "give the account's password on standard input")]
    [InlineData("corta\n", "--role", "organiser", "the password needs 10 to 256 characters")]
    [InlineData("una-clave-larga-1\n", "--role", "exhibitor", "an exhibitor's account needs the target of their stand")]
    [InlineData("una-clave-larga-1\n", "--role", "boss", "--role: organiser or exhibitor, not 'boss'")]
    public async Task An_account_that_cannot_sign_in_safely_is_refused(string input, string option, string role, string message)
    {
        var run = await Run(input, "account", "add", "--email", "a@b.example", option, role, "--data", _data.Path);
        Assert.Equal(2, run.Status);
        Assert.Contains(message, run.Error);
        if (File.Exists(Path.Combine(_data.Path, DataFolder.DatabaseFileName)))
            using (var store = Open())
                Assert.Empty(store.ListAccounts());
    }

    [Fact]
    public async Task An_exhibitor_is_edited_in_what_is_given_and_a_stand_the_app_would_show_blank_is_warned_about()
    {
        var logo = TestPictures.WritePng(_files, "logo.png", Rgba.White, Rgba.FromHex("#aa2200"));
        var added = await OnData("exhibitor", "add", "--target", Target, "--name", "Panadería Ñu", "--web", "https://pan.example", "--logo", logo);
        Assert.Equal(0, added.Status);
        // The add succeeds with status 0; the warning names both things a stand needs in order to
        // show.
        Assert.Equal($"Warning: target {Target} has no metadata and no products; the app shows its stand blank.", added.Error.Trim());

        // An empty --web clears the address, while options left out, here the name and logo, keep
        // their values.
        var edited = await OnData("exhibitor", "edit", "--target", Target, "--metadata", "stand=pan", "--twitter", "https://twitter.com/pan", "--web", "");
        Assert.True(edited.Status == 0, edited.Error);
        Assert.Equal($"Edited exhibitor 'Panadería Ñu' (target {Target}).", edited.Output.Trim());
        Assert.Equal($"Warning: target {Target} has no products; the app shows its stand blank (add one with 'product add').", edited.Error.Trim());
        using (var store = Open())
        {
            var e = store.FindStand(Target)!.Exhibitor;
            Assert.Equal(("Panadería Ñu", "stand=pan", "https://twitter.com/pan", ""), (e.Name, e.Metadata, e.UrlTwitter, e.UrlWeb));
            // The logo was not mentioned in the edit, so its picture must still be in the store.
            Assert.NotNull(store.FindPicture(e.Logo));
        }

        // With metadata set and a first product the stand is complete, so the error text must be
        // empty.
        var product = await OnData("product", "add", "--target", Target, "--id", "P-1", "--name", "Concha", "--picture", logo);
        Assert.Equal((0, ""), (product.Status, product.Error));
        // Editing applies the same address rules as adding.
        var refused = await OnData("exhibitor", "edit", "--target", Target, "--twitter", "https://x.example/pan");
        Assert.Equal(2, refused.Status);
        Assert.Contains("containing \"twitter\"", refused.Error);
        var unknown = await OnData("exhibitor", "edit", "--target", "no-such-target", "--name", "X");
        Assert.Equal((1, "feria-server: no exhibitor with target 'no-such-target'."), (unknown.Status, unknown.Error.Trim()));
        // The product is still there, so the warning speaks of metadata alone.
        var noMetadata = await OnData("exhibitor", "edit", "--target", Target, "--no-metadata");
        Assert.Equal($"Warning: target {Target} has no metadata; the app shows its stand blank (give --metadata).", noMetadata.Error.Trim());
        // Removing a product can blank a stand as well, so this command has to warn too.
        var lastProduct = await OnData("product", "remove", "--target", Target, "--id", "P-1");
        Assert.Equal((0, $"Warning: target {Target} has no metadata and no products; the app shows its stand blank."), (lastProduct.Status, lastProduct.Error.Trim()));
        // Metadata taken away is stored as null, unlike a cleared address, which is stored as an
        // empty string.
        using (var store = Open()) Assert.Null(store.FindStand(Target)!.Exhibitor.Metadata);
    }

    [Fact]
    public void The_default_data_folder_is_the_one_of_the_apps_embedded_service()
    {
        // Without the Create option GetFolderPath returns an empty string when the folder does not
        // exist, and the expected path would become a relative one.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        Assert.Equal(Path.Combine(local, "Feria", "server"), DataFolder.DefaultPath);
    }
}
