using Feria.Engine.SceneFiles;

namespace Feria.App;

/// <summary>Makes the app's component types, and the AR layer's that its scenes use, nameable in scene files.</summary>
public static class AppComponents
{
    public static void Register(ComponentTypes types)
    {
        types.Register(Ar.ArAssembly.Assembly);
        types.Register(AppAssembly.Assembly);
    }
}
