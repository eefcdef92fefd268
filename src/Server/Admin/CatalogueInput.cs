using Feria.Server.Catalogue;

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

    /// <summary>The bytes of a picture file that the catalogue takes; a file larger than any picture allowed is not read at all.</summary>
    public static byte[] Picture(string option, string path)
    {
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > CatalogueRules.MaxPictureBytes)
                throw new UsageException($"--{option}: '{path}' is no usable picture: it has {length} bytes, more than the {CatalogueRules.MaxPictureBytes} allowed.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--{option}: cannot read '{path}': {e.Message}");
        }
        if (CatalogueRules.Picture(option, bytes) is { } problem)
            throw new UsageException($"--{option}: '{path}' is no usable picture: {problem.Reason}.");
        return bytes;
    }

    private static T Accept<T>(CatalogueProblem? problem, T value) =>
        problem is null ? value : throw new UsageException($"--{problem.Field}: {problem.Reason}.");
}
