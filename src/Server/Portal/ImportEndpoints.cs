/*
 * Takes a bulk import from upload to result and streams the catalogue back as a zip. Start reads
 * the form, takes the single Running slot, copies the uploads to a temporary folder, saves an
 * ImportJob and launches Run without waiting for it. Run works from those copies and saves its
 * progress to the store, where Progress reads it for the page. From the launch on, the slot and
 * the folder are Run's to give back. Export builds its zip in a temporary folder of its own and
 * does not use the slot.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Feria.Server.Import;
using Feria.Server.Media;
using Feria.Server.Recognition;
using Feria.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Feria.Server.Portal;

/// <summary>
/// The organisers' bulk import and export: the exchange files and a zip of pictures uploaded, checked and stored in
/// the background while the import's page shows how far it is; the catalogue downloaded as one zip in the same format.
/// </summary>
internal static class ImportEndpoints
{
    /// <summary>An import's upload: the files together, pictures included (2,000 logos and stand pictures fit many times).</summary>
    public const long MaxUploadBytes = 2L * 1024 * 1024 * 1024;

    // One import at a time per instance: it takes the processor's cores while it checks pictures.
    private static readonly SemaphoreSlim Running = new(1, 1);

    public static IResult Form(HttpContext context) =>
        PortalResults.Component<Components.ImportPage>(new() { ["User"] = PortalUser.From(context.User), ["Problem"] = null });

    public static async Task<IResult> Start(HttpContext context, IContentStore store, RecognitionTargets targets, PictureIntake intake, TimeProvider clock,
        ILoggerFactory logs)
    {
        var user = PortalUser.From(context.User)!;
        IResult Refuse(string problem, int status) =>
            PortalResults.Component<Components.ImportPage>(new() { ["User"] = user, ["Problem"] = problem }, status);
        var (form, problem, status) = await PortalForm.ReadAsync(context, withPicture: true, limit: MaxUploadBytes);
        if (form is null) return Refuse(problem!, status);
        var zip = form.File("imagenes");
        var exhibitors = form.File("expositores");
        // One of the two is enough here: a zip without an exhibitors' file may still contain
        // expositores.csv, which only Run finds out.
        if (exhibitors is null && zip is null) return Refuse("Elige el archivo de expositores (CSV), o un zip exportado que lo contenga.", 400);
        // Wait(0) tries the slot without blocking, so a second import is refused at once instead
        // of queueing. It is taken after the form has been read, so a slow upload does not hold
        // it.
        if (!Running.Wait(0)) return Refuse("Ya hay una importación en marcha en este servidor; espera a que termine.", 409);
        var folder = Directory.CreateTempSubdirectory("feria-import-");
        try
        {
            var files = new Dictionary<string, string>();
            foreach (var (field, file) in new[] { ("expositores", exhibitors), ("productos", form.File("productos")), ("imagenes", zip) })
            {
                if (file is null) continue;
                // The copy is named after the form's field, not after the name the browser sent.
                var path = Path.Combine(folder.FullName, field);
                // Uploaded files last only as long as the request, while Run goes on after it, so
                // they are copied first. The inner block closes each copy before Run opens it.
                await using (var copy = File.Create(path)) await file.CopyToAsync(copy, context.RequestAborted);
                files[field] = path;
            }
            var job = new ImportJob(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), user.Email, clock.GetUtcNow(), clock.GetUtcNow(),
                "checking", 0, 0, false, 0, 0, false, null, []);
            // Saved before the redirect, so that the progress page finds the job even if Run has
            // not begun.
            job.Save(store);
            var allOrNothing = form.Has("todo-o-nada");
            var log = logs.CreateLogger("Feria.Server.Portal.Import");
            // The request's cancellation token is not passed on: leaving the page does not stop
            // the import. Nobody awaits this task, so Run has to record its failures in the job
            // itself.
            _ = Task.Run(() => Run(job, files, folder, allOrNothing, store, targets, intake, clock, log));
            return PortalResults.After(PortalPaths.Import + "/" + job.Id);
        }
        catch
        {
            // Reached, for example, when the client disconnects during the copying; the slot and
            // the folder go back before the exception travels on.
            Running.Release();
            folder.Delete(recursive: true);
            throw;
        }
    }

    public static IResult Progress(string id, HttpContext context, IContentStore store, TimeProvider clock)
    {
        var user = PortalUser.From(context.User);
        // Read from the store at each request, so the page shows what Run last saved, which may
        // lag behind its work.
        if (ImportJob.Find(store, id) is not { } job) return PortalResults.NotFound(context, user);
        return PortalResults.Component<Components.ImportProgressPage>(new()
        {
            ["User"] = user, ["Job"] = job, ["CutOff"] = job.CutOff(clock.GetUtcNow()),
        });
    }

    /// <summary>The whole catalogue as the import takes it back: expositores.csv, productos.csv and every picture, in one zip.</summary>
    public static IResult Export(HttpContext context, IContentStore store) => Results.Stream(async body =>
    {
        // Made in a file first: the zip's writer is synchronous, the answer's stream is not.
        var folder = Directory.CreateTempSubdirectory("feria-export-");
        try
        {
            var zipPath = Path.Combine(folder.FullName, "catalogo.zip");
            await Task.Run(() => WriteExport(store, folder.FullName, zipPath));
            // Set only once the zip is complete and before the first byte goes out, since headers
            // cannot change after that. A failure while building the zip therefore comes before
            // any of the file is sent.
            context.Response.Headers.ContentDisposition = "attachment; filename=\"catalogo.zip\"";
            await using var file = File.OpenRead(zipPath);
            await file.CopyToAsync(body, context.RequestAborted);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }, "application/zip");

    private static void WriteExport(IContentStore store, string folder, string zipPath)
    {
        var pictures = Path.Combine(folder, "imagenes");
        var exhibitors = new StringWriter();
        var products = new StringWriter();
        CatalogueExport.Write(store, exhibitors, products, pictures);
        // Disposing the archive writes its directory of entries, so the zip is readable only after
        // this method returns. It lies beside the pictures' folder, not in it, and is not picked
        // up by the loop below.
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        Add(zip, "expositores.csv", Encoding.UTF8.GetBytes(exhibitors.ToString()), CompressionLevel.Optimal);
        Add(zip, "productos.csv", Encoding.UTF8.GetBytes(products.ToString()), CompressionLevel.Optimal);
        // Enumerating a missing folder would throw, so a catalogue without pictures skips this.
        // Ordinal sorting keeps the entries' order independent of the file system and culture.
        if (Directory.Exists(pictures))
            foreach (var file in Directory.EnumerateFiles(pictures).Order(StringComparer.Ordinal))
                Add(zip, Path.GetFileName(file), File.ReadAllBytes(file), CompressionLevel.NoCompression);
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        // An archive being created allows one open entry at a time; disposing this one on return
        // makes room for the next.
        using var entry = zip.CreateEntry(name, level).Open();
        entry.Write(bytes);
    }

    private static async Task Run(ImportJob job, Dictionary<string, string> files, DirectoryInfo folder, bool allOrNothing, IContentStore store,
        RecognitionTargets targets, PictureIntake intake, TimeProvider clock, ILogger log)
    {
        var last = DateTimeOffset.MinValue;
        // Guards job and last: Progress has no synchronization context here, so its callbacks run
        // on pool threads, possibly at the same time or after RunAsync has returned.
        var gate = new Lock();
        // The job runs on after its request: its changes are those of the organiser who sent it.
        using var author = AuditScope.Begin(job.By);
        try
        {
            using var pictures = files.TryGetValue("imagenes", out var zipPath) ? PictureSources.Open(zipPath) : PictureSources.None("no zip of pictures was sent");
            // The same zip is opened a second time, here for the CSV files it may contain;
            // pictures reads it on its own.
            using var zipFile = zipPath is null ? null : ZipFile.OpenRead(zipPath);
            // The message is in Spanish because it ends up as the job's Failure. Products, by
            // contrast, may be missing and are then passed on as null.
            using var exhibitors = Reader(files.GetValueOrDefault("expositores"), zipFile, "expositores.csv")
                ?? throw new InvalidDataException("no hay archivo de expositores: ni enviado ni dentro del zip (expositores.csv)");
            using var products = Reader(files.GetValueOrDefault("productos"), zipFile, "productos.csv");
            var progress = new Progress<ImportProgress>(p =>
            {
                lock (gate)
                {
                    var now = clock.GetUtcNow();
                    // Saves at most every half second, except that a report with Done equal to Of
                    // always goes through. As last starts at MinValue, the first report is saved
                    // too.
                    if (now - last < TimeSpan.FromSeconds(0.5) && p.Done < p.Of) return;
                    last = now;
                    // Changes only the progress fields of the current job, so a callback arriving
                    // late does not undo Finished or the outcome.
                    job = job with { Updated = now, Step = p.Step, Done = p.Done, Of = p.Of };
                    job.Save(store);
                }
            });
            var outcome = await CatalogueImport.RunAsync(store, exhibitors, products, pictures, intake, allOrNothing, progress);
            lock (gate)
                job = job with
                {
                    Updated = clock.GetUtcNow(), Finished = true, ExhibitorsAdded = outcome.ExhibitorsAdded, ProductsAdded = outcome.ProductsAdded,
                    Stored = outcome.Stored, Refusals = outcome.Refusals,
                };
            // Only a stored import changes the catalogue, so the recognition targets are told only
            // then.
            if (outcome.Stored) targets.Changed();
            log.LogInformation("Import {Id} by {By}: {Exhibitors} exhibitors and {Products} products added, {Refused} rows refused.",
                job.Id, job.By, outcome.ExhibitorsAdded, outcome.ProductsAdded, outcome.Refusals.Count);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // These messages reach the organiser as they are; other exceptions go to the log and
            // leave only a general sentence in the job.
            lock (gate) job = job with { Updated = clock.GetUtcNow(), Finished = true, Failure = e.Message };
        }
        catch (Exception e)
        {
            log.LogError(e, "Import {Id} failed.", job.Id);
            lock (gate) job = job with { Updated = clock.GetUtcNow(), Finished = true, Failure = "un fallo del servidor; mira su registro" };
        }
        finally
        {
            // Success and both kinds of failure set the final state only in memory; this save is
            // what lets the page see it.
            lock (gate) job.Save(store);
            Running.Release();
            try
            {
                // The readers and archives opened in the try block are already disposed here, so
                // their files are closed. A folder that still cannot be deleted does not change
                // the import's result.
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // A file sent on its own, or else the one of that name in the zip (an export sent back whole).
    private static StreamReader? Reader(string? path, ZipArchive? zip, string name)
    {
        if (path is not null) return new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        // Name is the last part of an entry's path, so a CSV inside a folder of the zip is found
        // too; the first match wins.
        if (zip?.Entries.FirstOrDefault(e => e.Name == name) is not { } entry) return null;
        // Checks the entry's uncompressed size against 256 MiB before it is copied into memory.
        if (entry.Length > 256L * 1024 * 1024) throw new InvalidDataException($"{name} del zip es demasiado grande");
        using var stream = entry.Open();
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        // Copying leaves the position at the end; without going back the reader would find an
        // empty file. The copy itself is needed because the entry's stream closes when this method
        // returns.
        copy.Position = 0;
        return new StreamReader(copy, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
    }
}
