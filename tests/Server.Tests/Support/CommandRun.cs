using Feria.Server.Admin;

namespace Feria.Server.Tests.Support;

/// <summary>One run of the program's command line, with what it printed.</summary>
public sealed record CommandRun(int Status, string Output, string Error)
{
    public static async Task<CommandRun> Of(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = await AdminCommandLine.RunAsync(args, output, error);
        return new CommandRun(status, output.ToString(), error.ToString());
    }
}
