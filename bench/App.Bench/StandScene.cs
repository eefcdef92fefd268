/*
 * Hosts scene 0 on a runtime whose data and store sit in a fresh temporary folder, which lives
 * exactly as long as this object.
 */
using Feria.App.Stand;
using Feria.Engine.Hosting;

namespace Feria.App.Bench;

/// <summary>The real scan scene on a runtime over a temporary persistent data folder, started and idle.</summary>
public sealed class StandScene : IDisposable
{
    public StandScene()
    {
        Folder = Directory.CreateTempSubdirectory("feria-bench-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Path.Combine(Folder, "data"),
            StoreFile = Path.Combine(Folder, "store.json"),
            LogToConsole = false,
        });
        // Registered before the load, so that scene 0 can resolve the app's component types.
        AppComponents.Register(Runtime.Scenes.ComponentTypes);
        Actions = Runtime.Scenes.LoadImmediately(0).FindOne<Actions>(includeHidden: true)!;
        // One frame up front keeps first-frame work out of the measurements.
        Runtime.RunFrame(1.0 / 60);
    }

    public string Folder { get; }

    public Runtime Runtime { get; }

    public Actions Actions { get; }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
