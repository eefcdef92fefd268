/*
 * Checks how TargetIdentifiers turns an exhibitor's name into a target identifier and how the add
 * command keeps it unique. Two tests call FromName directly and hold the result against
 * CatalogueRules.TargetId; the last runs the command repeatedly on one data folder, where each
 * addition depends on those before it.
 */
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Catalogue;

/// <summary>Target identifiers made from exhibitors' names: readable, typeable, valid, and never shared.</summary>
public sealed class TargetIdentifierTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Runs of spaces and punctuation become one dash, with none at the ends; a name that leaves
    /// nothing to use falls back to expositor.
    /// </summary>
    [Theory]
    [InlineData("Café Montaña Azul", "cafe-montana-azul")]
    [InlineData("  Librería  El Faro, S.A. ", "libreria-el-faro-s-a")]
    [InlineData("Straße & Søn", "strasse-son")]
    [InlineData("ÉLAN 2027", "elan-2027")]
    [InlineData("日本茶", "expositor")]
    [InlineData("---", "expositor")]
    public void A_name_gives_its_letters_and_digits_without_accents_joined_by_dashes(string name, string target)
    {
        Assert.Equal(target, TargetIdentifiers.FromName(name));
        Assert.Null(CatalogueRules.TargetId(target));
    }

    [Fact]
    public void A_long_name_leaves_room_for_a_number_within_the_bound()
    {
        var target = TargetIdentifiers.FromName(string.Join(' ', Enumerable.Repeat("palabra", 30)));

        // With the bound at 64 the base may take 58 characters, so -999 still fits.
        Assert.True(target.Length <= CatalogueRules.MaxTargetIdLength - 6, target);
        Assert.False(target.EndsWith('-'));
        Assert.Null(CatalogueRules.TargetId(target + "-999"));
    }

    [Fact]
    public async Task Exhibitors_added_without_a_target_get_one_from_their_name_numbered_when_taken()
    {
        // The order matters: the second name reduces to the same base and gets 2, the next command
        // claims 3 outright, and the last has to skip to 4.
        var first = await CommandRun.Of("exhibitor", "add", "--name", "Café Montaña Azul", "--data", _data.Path);
        var second = await CommandRun.Of("exhibitor", "add", "--name", "Cafe Montana Azul", "--data", _data.Path);
        var given = await CommandRun.Of("exhibitor", "add", "--name", "Café Montaña Azul", "--target", "cafe-montana-azul-3", "--data", _data.Path);
        var third = await CommandRun.Of("exhibitor", "add", "--name", "CAFÉ montaña azul", "--data", _data.Path);

        Assert.Equal("Added exhibitor 'Café Montaña Azul' (target cafe-montana-azul).", first.Output.Trim());
        Assert.Equal("Added exhibitor 'Cafe Montana Azul' (target cafe-montana-azul-2).", second.Output.Trim());
        Assert.Equal(0, given.Status);
        Assert.Equal("Added exhibitor 'CAFÉ montaña azul' (target cafe-montana-azul-4).", third.Output.Trim());
    }
}
