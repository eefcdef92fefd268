namespace Feria.App.Stand;

/// <summary>
/// A stand controller without start-up or per-frame work: it makes no placeholders and runs no scan timeout, erase
/// step or folder upkeep, and offers only the operations it inherits.
/// </summary>
public class UIManager : Actions
{
    protected override void OnStart() { }

    protected override void OnFrame() { }
}
