using System.Collections.Concurrent;
using System.Net;

namespace Feria.Server.Tests.Abuse;

/// <summary>Counts of a load run, kept from many clients at once: answers by status, whole exchanges and wrong answers.</summary>
public sealed class AbuseTally
{
    private readonly ConcurrentDictionary<int, int> _byStatus = new();
    private int _exchanges;

    public ConcurrentQueue<string> WrongAnswers { get; } = new();

    public int Requests => _byStatus.Values.Sum();

    public int Exchanges => Volatile.Read(ref _exchanges);

    public int WrongCount => WrongAnswers.Count;

    public void Answered(HttpStatusCode status) => _byStatus.AddOrUpdate((int)status, 1, (_, n) => n + 1);

    public void Exchange() => Interlocked.Increment(ref _exchanges);

    public void Wrong(string what) => WrongAnswers.Enqueue(what);

    public string Describe() => string.Join(", ", _byStatus.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value:N0}"));
}
