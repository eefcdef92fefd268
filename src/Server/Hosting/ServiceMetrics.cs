using System.Diagnostics.Metrics;

namespace Feria.Server.Hosting;

/// <summary>
/// The service's own measurements, beside the framework's per-route request rate and duration and the database
/// driver's connection pool: recognition query time and index size, catalogue sync lag, post batch sizes, refusals by
/// kind. Scraped by Prometheus where Feria:MetricsUrl says.
/// </summary>
public static class ServiceMetrics
{
    public const string MeterName = "Feria.Server";

    private static readonly Meter Meter = new(MeterName, ServiceVersion.Version);

    public static readonly Histogram<double> RecognitionQuery = Meter.CreateHistogram<double>(
        "feria.recognition.query.duration", "s", "How long a recognition query took, from the frame read to the answer.");

    public static readonly Histogram<double> CatalogueSync = Meter.CreateHistogram<double>(
        "feria.catalogue.sync.duration", "s", "From a catalogue change seen to the recognition targets in line with it.");

    public static readonly Histogram<int> PostBatch = Meter.CreateHistogram<int>(
        "feria.posts.batch.size", "{post}", "Posts recorded in one transaction.");

    public static readonly Counter<long> Refusals = Meter.CreateCounter<long>(
        "feria.refusals", "{refusal}", "Connections and requests refused, by kind.");

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<object, Func<int>> Indexes = new();

    static ServiceMetrics() =>
        Meter.CreateObservableGauge("feria.recognition.targets", () => Indexes.Values.Sum(count => count()), "{target}", "Targets in the recognition index.");

    /// <summary>Counts a service's recognition index in the index size (of every service this process runs) until disposed.</summary>
    public static IDisposable CountTargetsOf(Func<int> targets)
    {
        var key = new object();
        Indexes[key] = targets;
        return new Removal(key);
    }

    private sealed class Removal(object key) : IDisposable
    {
        public void Dispose() => Indexes.TryRemove(key, out _);
    }
}
