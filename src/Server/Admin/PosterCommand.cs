/*
 * Builds the command that writes stand posters as one PDF and reports through its exit code: 0
 * when a file was written, 1 when the stand is unknown, no poster came out or writing failed. The
 * action checks the size before it opens the catalogue, and the target before it creates a file.
 * FairPosters.Write then fills a side file and calls back for skipped stands and for progress.
 * Warnings and progress go to the error stream, and the closing summary goes to the output stream.
 */
using System.CommandLine;
using System.Diagnostics;
using Feria.Server.Posters;
using static Feria.Server.Admin.CommandOptions;

namespace Feria.Server.Admin;

/// <summary>`feria-server poster`: the printable posters of one stand, or of the whole fair in one PDF.</summary>
public static class PosterCommand
{
    public static Command Create()
    {
        var data = Data();
        var database = Database();
        var targetOption = Text("--target", "ID", "The stand whose poster is made; without it, every stand's, by name, in one PDF.");
        var sizeOption = Text("--size", "A4|A3", "The paper size (default A4).");
        var outOption = Text("--out", "FILE", "The PDF file to write.", required: true);
        var command = new Command("poster", """
            Makes printable posters for the hall: each stand's logo large on white, as recognition sees it best, with the
            exhibitor's name and a QR code to its web page.
            """) { targetOption, sizeOption, outOption, data, database };
        command.SetAction(parsed =>
        {
            var (output, error) = (parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error);
            var sizeName = parsed.GetValue(sizeOption) ?? "A4";
            if (PosterSize.Named(sizeName) is not { } size) throw new UsageException($"poster: --size must be A4 or A3, not '{sizeName}'.");
            var path = Path.GetFullPath(parsed.GetRequiredValue(outOption));
            using var store = CatalogueStore.Open(parsed.GetValue(data), parsed.GetValue(database), mayCreate: false);
            var target = parsed.GetValue(targetOption);
            if (target is not null && store.FindStand(target) is null)
            {
                error.WriteLine($"feria-server: no exhibitor with target '{target}'.");
                return 1;
            }
            // Written beside the file and moved over it at the end, so that a failed run leaves no half a PDF.
            var partial = path + ".partial";
            var skipped = 0;
            var lastReport = Stopwatch.StartNew();
            int pages;
            try
            {
                using (var file = File.Create(partial))
                {
                    // A null list asks for every stand, a one-element list for the stand named.
                    // Page count comes back as the result, while left-out stands are counted
                    // through the first callback.
                    pages = FairPosters.Write(store, target is null ? null : [target], size, file,
                        (id, why) =>
                        {
                            skipped++;
                            error.WriteLine($"Warning: no poster for target {id}: {why}.");
                        },
                        (done, of) =>
                        {
                            // Runs under 20 posters stay silent. Longer ones report at most about
                            // once a second, except that the last poster is reported regardless,
                            // so 300 posters end with "300 of 300".
                            if (of < 20 || (lastReport.Elapsed.TotalSeconds < 1 && done < of)) return;
                            lastReport.Restart();
                            error.WriteLine($"Posters: {done:N0} of {of:N0}");
                        });
                }
                // The side file is closed by now, which deleting or moving it needs on Windows.
                // With no pages, a PDF already at the chosen path stays as it was.
                if (pages == 0)
                {
                    File.Delete(partial);
                    error.WriteLine("feria-server: no poster was made (no stand has a logo).");
                    return 1;
                }
                File.Move(partial, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                File.Delete(partial);
                error.WriteLine($"feria-server: the posters cannot be written to {path}: {e.Message}");
                return 1;
            }
            output.WriteLine($"Wrote {pages} poster{(pages == 1 ? "" : "s")} ({size.Name}) to {path}" + (skipped > 0 ? $"; {skipped} left out." : "."));
            return 0;
        });
        return command;
    }
}
