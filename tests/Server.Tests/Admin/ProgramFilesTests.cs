using System.Text.Json;
using Feria.Vision.Service;

namespace Feria.Server.Tests.Admin;

/// <summary>
/// What `feria-server` ships of ours: the service, the recognition core and the picture library, and none of the
/// visitor's app (its engine, AR layer, window or live camera).
/// </summary>
public sealed class ProgramFilesTests
{
    [Fact]
    public void The_service_ships_the_recognition_core_and_pictures_but_none_of_the_apps_layers()
    {
        // The program's list of what it loads, written by its build and copied beside the tests with the program.
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Feria.Server.deps.json")));
        var target = deps.RootElement.GetProperty("runtimeTarget").GetProperty("name").GetString()!;
        var ours = deps.RootElement.GetProperty("targets").GetProperty(target).EnumerateObject()
            .Where(library => library.Value.TryGetProperty("runtime", out _))
            .SelectMany(library => library.Value.GetProperty("runtime").EnumerateObject().Select(file => Path.GetFileName(file.Name)))
            .Where(file => file.StartsWith("Feria.", StringComparison.Ordinal))
            .Distinct()
            .Order(StringComparer.Ordinal);

        Assert.Equal(["Feria.Pictures.dll", "Feria.Server.dll", "Feria.Vision.dll"], ours);
    }

    [Fact]
    public void The_recognition_core_uses_no_other_assembly_of_ours()
    {
        var references = typeof(RecognitionService).Assembly.GetReferencedAssemblies().Select(a => a.Name!);

        Assert.DoesNotContain(references, name => name.StartsWith("Feria.", StringComparison.Ordinal));
        Assert.Contains("OpenCvSharp", references);
    }
}
