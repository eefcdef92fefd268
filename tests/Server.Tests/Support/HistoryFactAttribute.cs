using System.Diagnostics;

namespace Feria.Server.Tests.Support;

/// <summary>
/// A test that builds an earlier version from the repository's history; skipped, saying why, only where there is no
/// history to build it from (no git, a copy without its repository, or a shallow clone).
/// </summary>
public sealed class HistoryFactAttribute : FactAttribute
{
    public HistoryFactAttribute()
    {
        if (NoHistoryReason() is { } reason) Skip = reason;
    }

    private static string? NoHistoryReason()
    {
        try
        {
            var start = new ProcessStartInfo("git", ["rev-parse", "--is-shallow-repository"])
            {
                WorkingDirectory = PostgresCluster.RepositoryRoot(),
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var git = Process.Start(start)!;
            var answer = git.StandardOutput.ReadToEnd().Trim();
            git.WaitForExit();
            if (git.ExitCode != 0) return "The sources are not in a git repository: there is no earlier version to build.";
            return answer == "true" ? "The repository is a shallow clone: its history holds no earlier version to build." : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "git is not installed: there is no earlier version to build.";
        }
    }
}
