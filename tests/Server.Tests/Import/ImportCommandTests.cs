/*
 * Runs the export and import commands on folders and files of their own and checks status, output
 * and error text. The first test is a chain: the demo fair is installed, exported to two CSV files
 * and a zip, and those files are then imported twice into the same folder. The second gives a file
 * with one bad row and asks for all or nothing.
 */
using Feria.Server.Admin;
using Feria.Server.Catalogue;
using Feria.Server.Tests.Support;

namespace Feria.Server.Tests.Import;

/// <summary>`exhibitor export` and `exhibitor import` as an organiser runs them: what they print, their status, their files.</summary>
public sealed class ImportCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_demo_fair_exported_goes_into_an_empty_folder_whole_and_a_second_import_refuses_every_row()
    {
        var source = Path.Combine(_folder.Path, "source");
        // The store is closed at the end of this line, before the export command opens the same
        // folder.
        using (var store = CatalogueStore.Open(source, null, mayCreate: true)) DemoCatalogue.Install(store);
        var (exhibitors, products, pictures) = (_folder.File("e.csv"), _folder.File("p.csv"), _folder.File("pictures.zip"));
        // Just a path, which the test does not create; the first import has to make the folder and
        // its store.
        var empty = Path.Combine(_folder.Path, "empty");

        var export = await CommandRun.Of("exhibitor", "export", "--out", exhibitors, "--products", products, "--pictures", pictures, "--data", source);
        var import = await CommandRun.Of("exhibitor", "import", exhibitors, "--products", products, "--pictures", pictures, "--data", empty);
        // Runs on what the import before it stored, so these three commands must stay in this
        // order.
        var again = await CommandRun.Of("exhibitor", "import", exhibitors, "--products", products, "--pictures", pictures, "--data", empty);

        var productCount = DemoCatalogue.Exhibitors.Sum(e => e.Products.Count);
        Assert.True(export.Status == 0, export.Error);
        Assert.StartsWith($"Exported {DemoCatalogue.Exhibitors.Count} exhibitors, {productCount} products and ", export.Output);
        Assert.True(import.Status == 0, import.Error);
        Assert.Matches($@"^Imported {DemoCatalogue.Exhibitors.Count} exhibitors and {productCount} products in [0-9.]+ s\.\n$", import.Output);
        Assert.Equal(1, again.Status);
        Assert.Contains($"Refused: expositores line 2: target '{DemoCatalogue.Exhibitors[0].TargetId}' already has an exhibitor in the fair.", again.Error);
        // Products are refused along with their exhibitors, so the count is the sum of both files'
        // rows.
        Assert.Contains($"{DemoCatalogue.Exhibitors.Count + productCount} rows were refused.", again.Output);
    }

    [Fact]
    public async Task All_or_nothing_with_a_refused_row_stores_nothing_and_says_so()
    {
        var file = _folder.File("e.csv");
        File.WriteAllText(file, "name,web\nUno,https://uno.example\nDos,nada\n");
        var data = Path.Combine(_folder.Path, "fair");

        var run = await CommandRun.Of("exhibitor", "import", file, "--all-or-nothing", "--data", data);

        Assert.Equal(1, run.Status);
        Assert.Equal("Nothing imported: 1 row was refused (--all-or-nothing).\n", run.Output);
        Assert.Contains("Refused: expositores line 3: web: 'nada' is not a full http:// or https:// address", run.Error);
        // The row of 'Uno' was sound, so its absence shows that the whole file was held back and
        // not just the refused row.
        Assert.Equal(0, (await CommandRun.Of("exhibitor", "list", "--data", data)).Output.Split('\n').Count(l => l.Contains("Uno")));
    }
}
