/*
 * Gives a test its own folder on disk, deleted with its contents on disposal.
 */
namespace Feria.Desktop.Tests;

/// <summary>A fresh temporary folder, removed when disposed.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("feria-desktop-").FullName;

    public string File(string name, string content)
    {
        var path = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllText(path, content);
        return path;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so clean-up does not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
