using Feria.Server.Admin;

namespace Feria.Server;

/// <summary>The entry of the program `feria-server`.</summary>
public static class Program
{
    public static Task<int> Main(string[] args) => AdminCommandLine.RunAsync(args, Console.Out, Console.Error);
}
