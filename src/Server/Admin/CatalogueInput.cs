using Feria.Server.Catalogue;
using Feria.Server.Media;
using Feria.Server.Storage;

namespace Feria.Server.Admin;

/// <summary>
/// The admin command's side of the catalogue rules: each value given on the command line is checked against
/// <see cref="CatalogueRules"/>, and a refused one stops the command with the option and the reason.
/// </summary>
internal static class CatalogueInput
{
    public static string TargetId(string value) => Accept(CatalogueRules.TargetId(value), value);

    public static string ProductId(string value, string option) => Accept(CatalogueRules.ProductId(value, option), value);

    public static string Name(string value, string option) => Accept(CatalogueRules.Name(value, option), value);

    public static string? Metadata(string? value) => Accept(CatalogueRules.Metadata(value), value);

    /// <summary>The address, or "" for none.</summary>
    public static string WebAddress(string option, string? value) => Accept(CatalogueRules.WebAddress(option, value), value ?? "");

    public static string Email(string? value) => Accept(CatalogueRules.Email(value), value ?? "");

    public static string Phone(string? value) => Accept(CatalogueRules.Phone(value), value ?? "");

    /// <summary>
    /// A picture file as the catalogue keeps it (scaled to the size it is shown at, written anew, named). The file is
    /// read through a bounded stream: one larger than any picture allowed is not read past the bound, also when it
    /// tells no length (a device, a pipe: /dev/zero would otherwise be read until memory ran out).
    /// </summary>
    public static StoredPicture Picture(string option, string path, PictureUse use)
    {
        var bytes = ReadBounded(option, path);
        var (picture, problem) = Intake.TakeAsync(use, option, bytes, CancellationToken.None).GetAwaiter().GetResult();
        if (problem is not null) throw new UsageException($"--{option}: '{path}' is no usable picture: {problem.Reason}.");
        return picture!;
    }

    // One command reads one picture at a time; the budget still bounds what its decode may take.
    private static readonly PictureIntake Intake = new(new DecodeBudget());

    private static byte[] ReadBounded(string option, string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            if (file.CanSeek && file.Length > CatalogueRules.MaxPictureBytes)
                throw new UsageException($"--{option}: '{path}' is no usable picture: it has {file.Length} bytes, more than the {CatalogueRules.MaxPictureBytes} allowed.");
            var bytes = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = file.Read(chunk)) > 0)
            {
                if (bytes.Length + read > CatalogueRules.MaxPictureBytes)
                    throw new UsageException($"--{option}: '{path}' is no usable picture: it has more than the {CatalogueRules.MaxPictureBytes} bytes allowed.");
                bytes.Write(chunk, 0, read);
            }
            return bytes.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--{option}: cannot read '{path}': {e.Message}");
        }
    }

    private static T Accept<T>(CatalogueProblem? problem, T value) =>
        problem is null ? value : throw new UsageException($"--{problem.Field}: {problem.Reason}.");
}
