using Kerbside.Engine.Rendering;

namespace Kerbside.Rendering;

/// <summary>
/// Which materials have their colour in the vertices of merged meshes. An opaque material that
/// differs from others only in colour can share their draw: the merged mesh carries its colour
/// per vertex and draws with a white stand-in that has the same texture and switches. Once such a
/// material's look changes (a script recolours it, swaps its texture), it counts as changing and
/// is never baked again: its meshes merge by the material itself, whose colour is a uniform, so
/// every later change shows at once without a rebuild.
/// </summary>
internal sealed class BakedLooks
{
    private readonly Dictionary<Material, Look> baked = [];
    private readonly HashSet<Material> changing = [];
    private readonly Dictionary<LookKey, Material> standIns = [];
    private readonly List<Material> changed = [];

    /// <summary>The materials <see cref="FindChanged"/> found changed.</summary>
    public IReadOnlyList<Material> Changed => changed;

    /// <summary>True for a material that changed after it was baked.</summary>
    public bool IsChanging(Material m) => changing.Contains(m);

    /// <summary>What a merged mesh of <paramref name="m"/> draws with: a white stand-in for its
    /// look (its colour then goes into the vertices) or, when it cannot be baked, the material itself.
    /// <paramref name="cull"/> keys the stand-in, so meshes of different reach do not share one.</summary>
    public Material DrawnWith(Material m, float cull)
    {
        var c = m.Color;
        if (changing.Contains(m) || m.Sky != SkyKind.None || c.A < 0.999f || c.R is < 0f or > 1f || c.G is < 0f or > 1f || c.B is < 0f or > 1f)
        {
            return m;
        }

        baked.TryAdd(m, new Look(m));
        var key = new LookKey(m.Texture, m.Unlit, m.Emissive, cull);
        if (!standIns.TryGetValue(key, out var standIn))
        {
            standIn = new Material(m.Texture.Length > 0 ? $"baked {m.Texture}" : "baked") { Texture = m.Texture, Unlit = m.Unlit, Emissive = m.Emissive };
            standIns.Add(key, standIn);
        }

        return standIn;
    }

    /// <summary>Moves the baked materials whose look changed since they were baked to the changing
    /// ones and lists them in <see cref="Changed"/>; true if any did. Call once per frame.</summary>
    public bool FindChanged()
    {
        changed.Clear();
        foreach (var (m, look) in baked)
        {
            if (look != new Look(m))
            {
                changed.Add(m);
            }
        }

        foreach (var m in changed)
        {
            baked.Remove(m);
            changing.Add(m);
        }

        return changed.Count > 0;
    }

    public void Reset()
    {
        baked.Clear();
        changing.Clear();
        standIns.Clear();
        changed.Clear();
    }

    private readonly record struct LookKey(string Texture, bool Unlit, bool Emissive, float Cull);

    /// <summary>What of a material a baked mesh depends on.</summary>
    private readonly record struct Look(Engine.Core.Color Color, string Texture, bool Unlit, bool Emissive, SkyKind Sky)
    {
        public Look(Material m)
            : this(m.Color, m.Texture, m.Unlit, m.Emissive, m.Sky)
        {
        }
    }
}
