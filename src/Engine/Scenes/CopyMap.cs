namespace Feria.Engine.Scenes;

/// <summary>While a template is copied: which template object or component became which copy.</summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _copies[original] = copy;

    /// <summary>The copy of <paramref name="original"/> when it lies inside the template, else the original itself.</summary>
    public T Map<T>(T original) where T : class =>
        original is not null && _copies.TryGetValue(original, out var copy) ? (T)copy : original!;

    internal object? MapAny(object? original) =>
        original is not null && _copies.TryGetValue(original, out var copy) ? copy : original;
}
