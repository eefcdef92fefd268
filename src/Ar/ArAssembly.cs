namespace Feria.Ar;

/// <summary>Marks the AR layer's assembly, so that scene files can name its component types.</summary>
public static class ArAssembly
{
    public static readonly System.Reflection.Assembly Assembly = typeof(ArAssembly).Assembly;
}
