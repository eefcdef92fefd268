using System.Diagnostics;

namespace Feria.Server.Tests.Support;

/// <summary>
/// The service as it was just before its newest PostgreSQL schema migration: the repository's history is walked back
/// to the commit that brought the migration list to what it is now, and its parent's sources, taken out with
/// <c>git archive</c>, are built once into a folder under the temp folder that later runs use again.
/// </summary>
public static class PreviousVersion
{
    private const string MigrationsFile = "src/Server/Storage/PostgresContentStore.cs";
    private static readonly Lock Gate = new();

    /// <summary>The commit built and the command that runs its feria-server (as FERIA_SERVER takes it).</summary>
    public static (string Commit, string Command) Build()
    {
        lock (Gate)
        {
            var root = PostgresCluster.RepositoryRoot();
            var commit = CommitBeforeNewestMigration(root);
            var folder = Path.Combine(Path.GetTempPath(), "feria-previous-" + commit[..12]);
            var dll = Path.Combine(folder, "out", "Feria.Server.dll");
            if (!File.Exists(Path.Combine(folder, "built")))
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                var sources = Path.Combine(folder, "src");
                Directory.CreateDirectory(sources);
                Run("bash", root, "-c", $"git archive {commit} | tar -x -C '{sources}'");
                Run("dotnet", sources, "build", "src/Server/Server.csproj", "-c", "Release", "-nologo", "-v", "quiet", "-o", Path.Combine(folder, "out"));
                File.WriteAllText(Path.Combine(folder, "built"), commit + "\n");
            }
            return (commit, $"{FairCluster.DotnetHost()} exec {dll}");
        }
    }

    // The parent of the commit that made the migration list what the working tree has; the working tree's own commit
    // when the list was changed since.
    private static string CommitBeforeNewestMigration(string root)
    {
        var current = MigrationList(File.ReadAllText(Path.Combine(root, MigrationsFile)));
        var head = Run("git", root, "rev-parse", "HEAD").Trim();
        if (MigrationList(Run("git", root, "show", $"{head}:{MigrationsFile}")) != current) return head;
        string? introduced = null;
        foreach (var commit in Run("git", root, "rev-list", "--first-parent", "HEAD", "--", MigrationsFile).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (MigrationList(Run("git", root, "show", $"{commit}:{MigrationsFile}")) != current)
                return Run("git", root, "rev-parse", introduced + "^").Trim();
            introduced = commit;
        }
        throw new InvalidOperationException("the repository's history holds no version with fewer migrations (a shallow clone?)");
    }

    private static string MigrationList(string source)
    {
        var start = source.IndexOf("string[] Migrations =", StringComparison.Ordinal);
        var end = start < 0 ? -1 : source.IndexOf("\n    ];", start, StringComparison.Ordinal);
        if (end < 0) throw new InvalidOperationException($"no migration list in {MigrationsFile}");
        return source[start..end];
    }

    private static string Run(string program, string folder, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        // A build on a loaded machine takes minutes; only a fault takes this long.
        if (!process.WaitForExit(TimeSpan.FromMinutes(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}{output}");
        return output;
    }
}
