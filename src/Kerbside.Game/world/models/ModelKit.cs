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

    /// <summary>A static child of <paramref name="parent"/> drawing generated geometry, named
    /// "&lt;parent&gt;-&lt;name&gt;" and left out beyond <paramref name="cullDistance"/> metres; none for
    /// empty geometry. With <paramref name="again"/>, which makes the same triangles anew, the
    /// renderer may let go of them once they are drawn from its batches.</summary>
    public static void StaticMesh(SceneObject parent, string name, MeshData data, Material? material, float cullDistance, Func<MeshData>? again = null)
    {
        if (data.TriangleCount == 0)
        {
            return;
        }

        var o = parent.Scene.CreateObject($"{parent.Name}-{name}", parent);
        o.IsStatic = true;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = again is null ? new Mesh(data) : new Mesh(again, data);
        r.Material = material;
        r.CullDistance = cullDistance;
    }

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

    /// <summary>An upright one-sided rectangle, <paramref name="size"/> = (width, height), that shows
    /// only from the side its horizontal <paramref name="outward"/> normal faces: glass seen from
    /// inside the cab lets the view through.</summary>
    public static SceneObject Pane(SceneObject parent, string name, Vector2 size, Vector3 localPosition, Vector3 outward, Material material, string? tag = null)
    {
        var o = Part(parent, name, MeshShape.Plane, new Vector3(size.X, 0f, size.Y), localPosition, material, tag);
        o.LocalRotation = Upright(Vector3.Normalize(outward));
        return o;
    }

    /// <summary>The turn that takes a plane's normal (+Y) onto <paramref name="n"/> and its depth
    /// (+Z) onto up, so the plane stands like a window.</summary>
    internal static Quaternion Upright(Vector3 n)
    {
        var x = Vector3.Cross(n, Vector3.UnitY);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            n.X, n.Y, n.Z, 0f,
            0f, 1f, 0f, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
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
