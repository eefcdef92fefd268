namespace Feria.Server.Recognition;

/// <summary>How far a sync of the recognition targets is: how many of the targets it makes ready are ready. Read from any thread.</summary>
public sealed class LoadProgress
{
    private int _total;
    private int _done;

    public int Total => Volatile.Read(ref _total);

    public int Done => Volatile.Read(ref _done);

    public void Start(int total)
    {
        Volatile.Write(ref _done, 0);
        Volatile.Write(ref _total, total);
    }

    public void Step() => Interlocked.Increment(ref _done);
}
