using System.Globalization;
using Feria.Engine.Scenes;

namespace Feria.Desktop.Scenarios;

/// <summary>
/// Finds the object a scenario names: names from the scene's top down, joined by "/". Several children may share a
/// name (the stand's link buttons are all copies of one template); "Name[N]" picks the N-th of them, counted from 1
/// in the order they stand, and a plain name the first. A child whose own name is "Name[N]" wins over the count.
/// </summary>
public static class ScenarioPath
{
    public static SceneObject? Find(Scene scene, string path)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) return null;
        var current = Pick(scene.Roots, segments[0]);
        foreach (var segment in segments.AsSpan(1))
        {
            if (current is null) return null;
            current = Pick(current.Children, segment);
        }
        return current;
    }

    private static SceneObject? Pick(IReadOnlyList<SceneObject> level, string segment)
    {
        var exact = level.FirstOrDefault(o => o.Name == segment && !o.IsRemoved);
        if (exact is not null || !TrySplit(segment, out var name, out var place)) return exact;
        return level.Where(o => o.Name == name && !o.IsRemoved).Skip(place - 1).FirstOrDefault();
    }

    private static bool TrySplit(string segment, out string name, out int place)
    {
        name = segment;
        place = 0;
        var open = segment.LastIndexOf('[');
        if (open <= 0 || !segment.EndsWith(']')) return false;
        var digits = segment.AsSpan(open + 1, segment.Length - open - 2);
        if (digits.IsEmpty || digits.ContainsAnyExceptInRange('0', '9')) return false;
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out place) || place < 1) return false;
        name = segment[..open];
        return true;
    }
}
