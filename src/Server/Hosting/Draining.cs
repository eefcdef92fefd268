namespace Feria.Server.Hosting;

/// <summary>Set from the moment the instance is asked to stop: it answers not ready, and finishes the requests under way.</summary>
public sealed class Draining
{
    private volatile bool _on;

    public bool On => _on;

    public void Start() => _on = true;
}
