using System.Collections.Concurrent;
using System.Data.Common;
using Feria.Server.Catalogue;
using Feria.Server.Storage;
using Feria.Vision.Recognition;

namespace Feria.Server.Recognition;

/// <summary>
/// The catalogue's exhibitors as recognition targets, one per exhibitor with a logo, ready for matching. The catalogue
/// is read in one query with each logo's features as the store keeps them (<see cref="FeaturePipeline.Version"/>);
/// a logo without them is read, checked and described once, and its features are stored for every later start and
/// every other instance. Targets whose name, metadata and logo did not change are kept as they were; no logo's bytes
/// are kept once its features are made.
/// Each stored entry is checked against <see cref="CatalogueRules"/> first: one that recognition cannot take (a blank
/// or unsafe target identifier, a logo that is missing or no usable picture, a row that cannot be read) is logged and
/// left out, so that it never stops the service or the registration of the others. Each such entry is logged once, and
/// again only when its reason changes.
/// </summary>
public sealed class CatalogueTargets(IContentStore store, ILogger<CatalogueTargets> log)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _reported = new(StringComparer.Ordinal);
    private Dictionary<string, Prepared> _prepared = new(StringComparer.Ordinal);
    private volatile IReadOnlyDictionary<string, string> _logos = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The targets of every exhibitor that recognition can take, in catalogue order.</summary>
    public IReadOnlyList<RegisteredTarget> Read(LoadProgress? progress = null)
    {
        lock (_gate) return ReadEntries(progress ?? new LoadProgress());
    }

    /// <summary>The stored logo's name of a target as last read, or null.</summary>
    public string? LogoOf(string targetId) => _logos.GetValueOrDefault(targetId);

    private List<RegisteredTarget> ReadEntries(LoadProgress progress)
    {
        var leftOut = new ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        var wanted = new List<LogoEntry>();
        foreach (var entry in store.ListLogoEntries(FeaturePipeline.Version))
        {
            var exhibitor = entry.Exhibitor;
            if (!entry.LogoStored) leftOut[exhibitor.TargetId] = $"its logo '{exhibitor.Logo}' is not in the store";
            else if (entry.LogoBytes > CatalogueRules.MaxPictureBytes)
                leftOut[exhibitor.TargetId] = $"logo: the picture has {entry.LogoBytes} bytes, more than the {CatalogueRules.MaxPictureBytes} allowed";
            else if (CatalogueRules.RecognitionProblem(exhibitor) is { } problem) leftOut[exhibitor.TargetId] = problem.ToString();
            else wanted.Add(entry);
        }
        var ready = new Prepared?[wanted.Count];
        var toMake = new List<int>();
        for (var i = 0; i < wanted.Count; i++)
        {
            var e = wanted[i].Exhibitor;
            if (_prepared.TryGetValue(e.TargetId, out var known) && known.Name == e.Name && known.Metadata == e.Metadata && known.Logo == e.Logo)
                ready[i] = known;
            else toMake.Add(i);
        }
        progress.Start(toMake.Count);
        // One processor is left to the requests, which go on meanwhile (/healthz, /readyz telling the progress).
        Parallel.ForEach(toMake, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            try
            {
                var (target, problem) = Make(wanted[i]);
                if (target is not null) ready[i] = new Prepared(wanted[i].Exhibitor.Name, wanted[i].Exhibitor.Metadata, wanted[i].Exhibitor.Logo, target);
                else leftOut[wanted[i].Exhibitor.TargetId] = problem!;
            }
            catch (Exception e) when (e is DbException or InvalidCastException)
            {
                leftOut[wanted[i].Exhibitor.TargetId] = "its entry cannot be read: " + e.Message;
            }
            progress.Step();
        });
        _prepared = ready.OfType<Prepared>().ToDictionary(p => p.Target.UniqueId, StringComparer.Ordinal);
        _logos = _prepared.ToDictionary(p => p.Key, p => p.Value.Logo, StringComparer.Ordinal);
        foreach (var (id, problem) in leftOut) Report(id, problem);
        // Entries fixed or removed since are forgotten, so that a later fault of theirs is logged again.
        foreach (var id in _reported.Keys.Where(id => !leftOut.ContainsKey(id)).ToList()) _reported.Remove(id);
        return [.. ready.OfType<Prepared>().Select(p => p.Target)];
    }

    // The features kept in the store, else made from the picture and kept; or why the entry is left out.
    private (RegisteredTarget? Target, string? Problem) Make(LogoEntry entry)
    {
        var e = entry.Exhibitor;
        if (entry.Features is { } saved)
        {
            try
            {
                return (RegisteredTarget.FromSavedFeatures(e.Name, e.TargetId, e.Metadata, saved), null);
            }
            catch (FormatException)
            {
                // Features cut short (written by hand, or a broken copy): made again from the picture below.
            }
        }
        if (store.FindPicture(e.Logo) is not { } stored) return (null, $"its logo '{e.Logo}' is not in the store");
        if (CatalogueRules.RecognitionProblem(e, stored.Bytes) is { } problem) return (null, problem.ToString());
        RegisteredTarget target;
        try
        {
            target = RegisteredTarget.Create(new RecognitionTarget(e.Name, e.TargetId, e.Metadata, stored.Bytes));
        }
        catch (Exception failure) when (failure is FormatException or ArgumentException or OpenCvSharp.OpenCVException)
        {
            return (null, "recognition cannot register it: " + failure.Message);
        }
        try
        {
            store.SaveTargetFeatures(e.Logo, FeaturePipeline.Version, target.SaveFeatures());
        }
        catch (DbException failure)
        {
            // Only a cost: the features are made again at the next start.
            log.LogDebug(failure, "The features of logo {Logo} could not be kept", e.Logo);
        }
        return (target, null);
    }

    private void Report(string targetId, string problem)
    {
        if (_reported.TryGetValue(targetId, out var before) && before == problem) return;
        _reported[targetId] = problem;
        log.LogWarning("Exhibitor '{TargetId}' left out of recognition: {Problem}.", Printable(targetId), Printable(problem));
    }

    // Identifiers and reasons come from stored rows: control characters are written escaped, never raw to the log.
    private static string Printable(string text)
    {
        if (text.Length > 200) text = text[..200] + "...";
        return text.Any(char.IsControl) ? string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) : text;
    }

    private sealed record Prepared(string Name, string? Metadata, string Logo, RegisteredTarget Target);
}
