namespace Feria.Engine.Routines;

/// <summary>Something a routine can wait for: work that reports when it is done.</summary>
public interface IDoneSignal
{
    bool IsDone { get; }
}
