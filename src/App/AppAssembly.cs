namespace Feria.App;

/// <summary>Marks the app's assembly, so that scene files can find its component types.</summary>
public static class AppAssembly
{
    public static readonly System.Reflection.Assembly Assembly = typeof(AppAssembly).Assembly;
}
