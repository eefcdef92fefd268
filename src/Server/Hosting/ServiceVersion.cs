using System.Reflection;

namespace Feria.Server.Hosting;

/// <summary>The program's version and the commit it was built from, as the build wrote them into the assembly.</summary>
public static class ServiceVersion
{
    private static readonly string Informational =
        typeof(ServiceVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => Informational.Split('+')[0];

    /// <summary>The commit's identifier, or "unknown" for a build outside a repository.</summary>
    public static string Commit => Informational.Split('+') is [_, var commit, ..] && commit.Length > 0 ? commit : "unknown";

    /// <summary>"version 1.0.0, commit 03c7b45...": what the start line and /healthz tell.</summary>
    public static string Described => $"version {Version}, commit {Commit}";
}
