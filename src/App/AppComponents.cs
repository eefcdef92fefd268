using Feria.Engine.SceneFiles;

namespace Feria.App;

/// <summary>Makes the app's component types nameable in scene files.</summary>
public static class AppComponents
{
    public static void Register(ComponentTypes types) => types.Register(AppAssembly.Assembly);
}
