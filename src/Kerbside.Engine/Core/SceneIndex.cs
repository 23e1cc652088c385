namespace Kerbside.Engine.Core;

/// <summary>Tag and name look-ups. Lists keep creation order so "first" means first in the scene.</summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);

    public void Add(SceneObject o)
    {
        Insert(byTag, o.Tag, o);
        Insert(byName, o.Name, o);
    }

    public void Remove(SceneObject o)
    {
        if (byTag.TryGetValue(o.Tag, out var t))
        {
            t.Remove(o);
        }

        if (byName.TryGetValue(o.Name, out var n))
        {
            n.Remove(o);
        }
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var list))
        {
            list.Remove(o);
        }

        Insert(byTag, newTag, o);
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (byName.TryGetValue(oldName, out var list))
        {
            list.Remove(o);
        }

        Insert(byName, newName, o);
    }

    public SceneObject? FirstActiveWithTag(string tag) => FirstActive(byTag, tag);

    /// <summary>The live list of objects with a tag, created empty if none has it yet, so a
    /// caller can keep it and skip the look-up on later frames.</summary>
    public TagGroup Group(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list))
        {
            list = [];
            byTag[tag] = list;
        }

        return new TagGroup(list);
    }

    public SceneObject? FirstActiveNamed(string name) => FirstActive(byName, name);

    public SceneObject? FirstNamed(string name) =>
        byName.TryGetValue(name, out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>Objects with this name in scene order, active or not; null when there are none.</summary>
    public List<SceneObject>? Named(string name) => byName.TryGetValue(name, out var list) ? list : null;

    public void AllActiveWithTag(string tag, List<SceneObject> into)
    {
        if (!byTag.TryGetValue(tag, out var list))
        {
            return;
        }

        foreach (var o in list)
        {
            if (o.ActiveInHierarchy)
            {
                into.Add(o);
            }
        }
    }

    private static SceneObject? FirstActive(Dictionary<string, List<SceneObject>> map, string key) =>
        map.TryGetValue(key, out var list) ? FirstActive(list) : null;

    internal static SceneObject? FirstActive(List<SceneObject> list)
    {
        foreach (var o in list)
        {
            if (o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    private static void Insert(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = [];
            map[key] = list;
        }

        // Keep creation order; objects moved in from another scene carry a fresh order number.
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > o.Order)
        {
            i--;
        }

        list.Insert(i, o);
    }
}

/// <summary>Every object of a scene with one tag, in scene order, kept up to date as objects are
/// created, retagged and destroyed. Get it once with <see cref="Scene.Tagged"/>.</summary>
public readonly struct TagGroup
{
    private readonly List<SceneObject>? objects;

    internal TagGroup(List<SceneObject> objects) => this.objects = objects;

    /// <summary>The first object of the group that is active in the scene, or null.</summary>
    public SceneObject? FirstActive => objects is null ? null : SceneIndex.FirstActive(objects);
}
