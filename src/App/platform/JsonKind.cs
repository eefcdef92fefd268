namespace Feria.App.Platform;

/// <summary>What a value of a parsed JSON text is; integers and real numbers are kept apart.</summary>
public enum JsonKind
{
    Object,
    Array,
    String,
    Integer,
    Real,
    Boolean,
    Null,
}
