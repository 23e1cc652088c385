using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.World;

/// <summary>Helpers the model generators share: parts built from primitives, with materials made
/// once per colour so the renderer can batch them.</summary>
internal static class ModelKit
{
    private static readonly Dictionary<string, Material> Palette = [];
    private static readonly Lock Gate = new();

    /// <summary>A material for a plain colour ("#rrggbb"), shared by every model that asks.</summary>
    public static Material Paint(string hex, bool unlit = false)
    {
        lock (Gate)
        {
            string key = unlit ? hex + "!" : hex;
            if (!Palette.TryGetValue(key, out var m))
            {
                if (!Color.TryParseHex(hex, out var c))
                {
                    throw new ArgumentException($"not a colour: '{hex}'", nameof(hex));
                }

                m = new Material("paint " + key) { Color = c, Unlit = unlit };
                Palette[key] = m;
            }

            return m;
        }
    }

    public static SceneObject Part(SceneObject parent, string name, MeshShape shape, Vector3 size, Vector3 localPosition, Material? material, string? tag = null, Vector3? euler = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.IsStatic = parent.IsStatic;
        o.LocalPosition = localPosition;
        if (euler is { } e)
        {
            o.LocalEulerAngles = e;
        }

        if (tag is not null)
        {
            o.Tag = tag;
        }

        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = SharedMeshes.Get(shape, size);
        r.Material = material;
        return o;
    }

    /// <summary>An empty pivot to hang parts on (legs swing about it).</summary>
    public static SceneObject Pivot(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.IsStatic = parent.IsStatic;
        o.LocalPosition = localPosition;
        return o;
    }
}
