using Feria.Server.Catalogue;
using Feria.Server.Storage;
using Feria.Vision.Recognition;
using System.Data.Common;

namespace Feria.Server.Recognition;

/// <summary>
/// The catalogue's exhibitors as recognition targets, one per exhibitor with a logo. Each stored entry is checked
/// against <see cref="CatalogueRules"/> first: one that recognition cannot take (a blank or unsafe target
/// identifier, a logo that is missing or no usable picture, a row that cannot be read) is logged and left out, so
/// that it never stops the service or the registration of the others. Each such entry is logged once, and again
/// only when its reason changes.
/// </summary>
public sealed class CatalogueTargets(IContentStore store, ILogger<CatalogueTargets> log)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _reported = new(StringComparer.Ordinal);
    // Logos already found sound, by name: a name is a digest of the picture's bytes, so it is not decoded again
    // every sync (a logo changed in the store under its name is still caught by the registration).
    private readonly HashSet<string> _soundLogos = new(StringComparer.Ordinal);
    private HashSet<string> _logosSeen = new(StringComparer.Ordinal);

    /// <summary>The targets of every exhibitor that recognition can take, in catalogue order.</summary>
    public IReadOnlyList<RecognitionTarget> Read()
    {
        lock (_gate) return ReadEntries();
    }

    private List<RecognitionTarget> ReadEntries()
    {
        var targets = new List<RecognitionTarget>();
        _logosSeen = new(StringComparer.Ordinal);
        var leftOut = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var summary in store.ListExhibitors())
        {
            string? problem;
            try
            {
                problem = TargetOf(summary.TargetId, out var target);
                if (target is not null) targets.Add(target);
            }
            catch (Exception e) when (e is DbException or InvalidCastException or FormatException)
            {
                problem = "its entry cannot be read: " + e.Message;
            }
            if (problem is not null) leftOut[summary.TargetId] = problem;
        }
        foreach (var (id, problem) in leftOut) Report(id, problem);
        // Entries fixed or removed since are forgotten, so that a later fault of theirs is logged again.
        foreach (var id in _reported.Keys.Where(id => !leftOut.ContainsKey(id)).ToList()) _reported.Remove(id);
        _soundLogos.IntersectWith(_logosSeen);
        return targets;
    }

    /// <summary>Logs a target that the recognition service refused when registering it; the sync leaves it out.</summary>
    public void Refused(RecognitionTarget target, Exception reason)
    {
        lock (_gate) Report(target.UniqueId, "recognition cannot register it: " + reason.Message);
    }

    // Null with a target, null without one for an exhibitor that has no logo, or the reason it is left out.
    private string? TargetOf(string targetId, out RecognitionTarget? target)
    {
        target = null;
        if (store.FindStand(targetId) is not { } stand) return null; // removed meanwhile
        var exhibitor = stand.Exhibitor;
        if (exhibitor.Logo.Length == 0) return null;
        if (store.FindPicture(exhibitor.Logo) is not { } stored)
            return $"its logo '{exhibitor.Logo}' is not in the store";
        var logo = stored.Bytes;
        if (logo.Length > CatalogueRules.MaxPictureBytes)
            return $"logo: the picture has {logo.Length} bytes, more than the {CatalogueRules.MaxPictureBytes} allowed";
        _logosSeen.Add(exhibitor.Logo);
        var problem = _soundLogos.Contains(exhibitor.Logo)
            ? CatalogueRules.RecognitionProblem(exhibitor)
            : CatalogueRules.RecognitionProblem(exhibitor, logo);
        if (problem is not null) return problem.ToString();
        _soundLogos.Add(exhibitor.Logo);
        target = new RecognitionTarget(exhibitor.Name, exhibitor.TargetId, exhibitor.Metadata, logo);
        return null;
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
}
