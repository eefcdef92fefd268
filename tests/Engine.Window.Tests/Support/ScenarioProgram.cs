using Feria.Engine.Window.Tests.Scenarios;

namespace Feria.Engine.Window.Tests.Support;

/// <summary>
/// The entry point when the test assembly runs as a child process: "scenario NAME FOLDER" opens the window, plays
/// the named scenario and leaves its captures and results in the folder.
/// </summary>
public static class ScenarioProgram
{
    public static int Main(string[] args)
    {
        if (args is not ["scenario", var name, var folder])
        {
            Console.Error.WriteLine("usage: scenario NAME FOLDER");
            return 2;
        }
        try
        {
            WindowScenarios.Play(name, folder);
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}
