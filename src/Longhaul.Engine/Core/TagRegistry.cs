/*
 * Keeps a list of objects per tag, in the order they were added. Retag moves an object between
 * lists, the look-ups skip destroyed or inactive entries as they read, and objects tagged Untagged
 * are not listed, so searching for that tag finds nothing.
 */
namespace Longhaul.Engine;

/// <summary>Objects by tag, so tag look-ups do not walk the scene.</summary>
public sealed class TagRegistry
{
    public const string Untagged = "Untagged";
    private readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);

    internal void Retag(GameObject go, string oldTag, string newTag)
    {
        if (oldTag != Untagged && byTag.TryGetValue(oldTag, out var oldList)) oldList.Remove(go);
        if (newTag == Untagged) return;
        if (!byTag.TryGetValue(newTag, out var list)) byTag[newTag] = list = new List<GameObject>();
        // Retagging with the same tag removes and appends, so the object moves behind its peers in
        // FindFirst's order.
        if (!list.Contains(go)) list.Add(go);
    }

    /// <summary>
    /// Finds the list through the current tag, so call it before that tag changes.
    /// </summary>
    internal void Remove(GameObject go)
    {
        if (go.Tag != Untagged && byTag.TryGetValue(go.Tag, out var list)) list.Remove(go);
    }

    internal GameObject? FindFirst(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.IsDestroyed && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    internal GameObject[] FindAll(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return Array.Empty<GameObject>();
        var result = new List<GameObject>(list.Count);
        foreach (var go in list)
        {
            if (!go.IsDestroyed && go.ActiveInHierarchy) result.Add(go);
        }
        return result.ToArray();
    }
}
