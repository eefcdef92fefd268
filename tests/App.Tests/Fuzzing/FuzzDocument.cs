namespace Feria.App.Tests.Fuzzing;

/// <summary>One generated stand document: its family, its text, and whether the stand actions gate is open for it.</summary>
public sealed record FuzzDocument(DocumentFamily Family, string Text, bool GateOpen)
{
    public override string ToString() =>
        $"{Family}, gate {(GateOpen ? "open" : "shut")}, {Text.Length} characters: " + (Text.Length <= 1500 ? Text : Text[..1500] + "...");
}
