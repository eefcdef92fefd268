/*
 * Moves a catalogue in and out as CSV files with pictures. Import checks the paths, opens the
 * store and the readers, and leaves the rows to CatalogueImport, then reports refusals and a
 * summary; Export opens the store and the writers and leaves the work to CatalogueExport. Both
 * write progress and problems to the error stream and the closing summary to the output. Exit
 * status 1 means that something was refused or failed, which need not mean that nothing was
 * stored.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Text;
using Feria.Server.Import;
using Feria.Server.Media;
using static Feria.Server.Admin.CommandOptions;

namespace Feria.Server.Admin;

/// <summary>`exhibitor import` and `exhibitor export`: a fair's catalogue in and out as exchange files with their pictures.</summary>
public static class ImportCommands
{
    public static Command Import()
    {
        var data = Data();
        var database = Database();
        var fileArgument = new Argument<string>("FILE") { Description = "The exhibitors' CSV file; its header names the columns: " + string.Join(", ", CatalogueColumns.Exhibitor) + "." };
        var productsOption = Text("--products", "FILE", "A CSV file of products: " + string.Join(", ", CatalogueColumns.Product) + " (order and status may be left out).");
        var picturesOption = Text("--pictures", "DIR|ZIP", "The folder or zip file holding the pictures the rows name (logo, stand, picture).");
        var allOrNothingOption = Flag("--all-or-nothing", "Stores nothing when any row is refused (default: the accepted rows are stored).");
        var command = new Command("import", """
            Adds exhibitors (and products) from CSV files, every row checked by the catalogue's rules before anything is
            stored; each refused row is named with its line and reason.
            """) { fileArgument, productsOption, picturesOption, allOrNothingOption, data, database };
        command.SetAction(async (parsed, cancellation) =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var file = parsed.GetRequiredValue(fileArgument);
            var productsFile = parsed.GetValue(productsOption);
            var picturesPath = parsed.GetValue(picturesOption);
            // OfType drops the null of a missing --products. The paths are checked before the
            // store is opened, because opening may start a new data folder, and a mistyped file
            // name should not leave one behind.
            foreach (var path in new[] { file, productsFile }.OfType<string>())
                if (!File.Exists(path)) return Fail(error, $"feria-server: there is no file '{path}'.");
            if (picturesPath is not null && !File.Exists(picturesPath) && !Directory.Exists(picturesPath))
                return Fail(error, $"feria-server: --pictures: '{picturesPath}' is neither a folder nor a zip file.");
            // Import adds exhibitors, so it may start a new data folder, unlike export.
            using var store = CatalogueStore.Open(parsed.GetValue(data), parsed.GetValue(database), mayCreate: true);
            // Without --pictures there is still a source, one that carries the reason why it has
            // no pictures.
            using var pictures = picturesPath is null ? PictureSources.None("no pictures were given (--pictures)") : PictureSources.Open(picturesPath);
            // Read as UTF-8 unless a byte order mark at the start says otherwise, so a UTF-16 file
            // with its mark is read too.
            using var exhibitors = new StreamReader(file, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            using var products = productsFile is null ? null : new StreamReader(productsFile, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            // Two watches: clock runs through for the summary's duration, while lastReport
            // restarts with each progress line.
            var clock = Stopwatch.StartNew();
            var lastReport = Stopwatch.StartNew();
            var progress = new Progress(p =>
            {
                // At most about one line a second, except that the last row of a step is always
                // told: 40 of 100 after 0.3 s is silent, 100 of 100 is printed.
                if (lastReport.Elapsed.TotalSeconds < 1 && p.Done < p.Of) return;
                lastReport.Restart();
                error.WriteLine($"{(p.Step == "checking" ? "Checked" : "Stored")} {p.Done:N0} of {p.Of:N0} rows");
            });
            ImportOutcome outcome;
            try
            {
                // Awaited inside the try, so an InvalidDataException becomes one line and status
                // 1; other exceptions go on to the caller.
                outcome = await CatalogueImport.RunAsync(store, exhibitors, products, pictures, new PictureIntake(new DecodeBudget()),
                    parsed.GetValue(allOrNothingOption), progress, cancellation);
            }
            catch (InvalidDataException e)
            {
                return Fail(error, "feria-server: " + e.Message);
            }
            foreach (var refusal in outcome.Refusals) error.WriteLine($"Refused: {refusal}.");
            // The plural follows each count: 1 gives "1 exhibitor", 0 and 2 give "0 exhibitors"
            // and "2 exhibitors".
            var summary = $"Imported {outcome.ExhibitorsAdded:N0} exhibitor{(outcome.ExhibitorsAdded == 1 ? "" : "s")} and {outcome.ProductsAdded:N0} product{(outcome.ProductsAdded == 1 ? "" : "s")} in {clock.Elapsed.TotalSeconds:0.0} s";
            // Three endings: no refusals, nothing stored because of --all-or-nothing, and accepted
            // rows stored beside refused ones.
            if (outcome.Refusals.Count == 0) output.WriteLine(summary + ".");
            else if (!outcome.Stored && parsed.GetValue(allOrNothingOption))
                output.WriteLine($"Nothing imported: {outcome.Refusals.Count:N0} row{(outcome.Refusals.Count == 1 ? " was" : "s were")} refused (--all-or-nothing).");
            else output.WriteLine($"{summary}; {outcome.Refusals.Count:N0} row{(outcome.Refusals.Count == 1 ? " was" : "s were")} refused.");
            // One refused row is enough for status 1, even when the others were stored: 98 stored
            // and 2 refused gives 1, so a script notices.
            return outcome.Refusals.Count == 0 ? 0 : 1;
        });
        return command;
    }

    public static Command Export()
    {
        var data = Data();
        var database = Database();
        var outOption = Text("--out", "FILE", "The exhibitors' CSV file to write.", required: true);
        var productsOption = Text("--products", "FILE", "The products' CSV file to write.");
        var picturesOption = Text("--pictures", "DIR|ZIP", "A folder, or a file ending in .zip, to write every picture into.");
        var command = new Command("export", "Writes the catalogue as the CSV files and pictures that 'exhibitor import' reads.")
        {
            outOption, productsOption, picturesOption, data, database,
        };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            // Opened before the output files: creating the writers empties existing files, and a
            // wrong --data should not cost the user an earlier export.
            using var store = CatalogueStore.Open(parsed.GetValue(data), parsed.GetValue(database), mayCreate: false);
            var productsFile = parsed.GetValue(productsOption);
            var lastReport = Stopwatch.StartNew();
            try
            {
                // Overwrites an existing file and writes UTF-8 without a byte order mark. The
                // writers are declared inside the try, so an I/O error while they flush on closing
                // is caught below as well.
                using var exhibitors = new StreamWriter(parsed.GetRequiredValue(outOption), false, new UTF8Encoding(false));
                using var products = productsFile is null ? null : new StreamWriter(productsFile, false, new UTF8Encoding(false));
                var outcome = CatalogueExport.Write(store, exhibitors, products, parsed.GetValue(picturesOption), m => error.WriteLine($"Warning: {m}."), (done, of) =>
                {
                    // Unlike in import, the final count is left out, since the summary with the
                    // totals follows.
                    if (lastReport.Elapsed.TotalSeconds < 1 || done == of) return;
                    lastReport.Restart();
                    error.WriteLine($"Exported {done:N0} of {of:N0} exhibitors");
                });
                output.WriteLine($"Exported {outcome.Exhibitors:N0} exhibitors, {outcome.Products:N0} products and {outcome.Pictures:N0} pictures.");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(error, $"feria-server: the export cannot be written: {e.Message}");
            }
        });
        return command;
    }

    /// <summary>
    /// Writes the line and gives status 1, the one failure status these commands return themselves.
    /// </summary>
    private static int Fail(TextWriter error, string text)
    {
        error.WriteLine(text);
        return 1;
    }

    /// <summary>
    /// Calls the report directly on the reporting thread. System.Progress would post it elsewhere,
    /// and a progress line could then appear after the summary.
    /// </summary>
    private sealed class Progress(Action<ImportProgress> report) : IProgress<ImportProgress>
    {
        /// <summary>
        /// Lets one report run at a time, as the callback reads and restarts the shared lastReport
        /// watch.
        /// </summary>
        private readonly Lock _gate = new();

        public void Report(ImportProgress value)
        {
            lock (_gate) report(value);
        }
    }
}
