namespace Feria.Ar;

/// <summary>Marks the AR layer's assembly; the layer's types arrive with the recognition work.</summary>
public static class ArAssembly
{
    public static readonly System.Reflection.Assembly Assembly = typeof(ArAssembly).Assembly;
}
