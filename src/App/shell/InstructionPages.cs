namespace Feria.App.Shell;

/// <summary>The captions of the four pages of the instructions carousel, by page.</summary>
public static class InstructionPages
{
    public const int Count = 4;

    public static readonly IReadOnlyList<string> Captions =
    [
        "Busca y escanea nuestros Logotipos Registrados",
        "Ve el contenido del Stand Virtual",
        "Deja de escanear el logotipo para ver el contenido y sus productos del Logotipo",
        "Interactua con el contenido digital que muestra el Logotipo",
    ];
}
