using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Game.World;

/// <summary>
/// Kerbs and road markings for the asphalt roads inside an area (the city): a low kerb along
/// both edges of every road, left open where another road meets it (with room for a bus to
/// turn) and along every stop's bay, so neither the bus nor the walkers meet it where they go;
/// a plain patch over each junction so the two roads' painted lines do not cross inside it; and
/// at each approach to a junction a stop line over the incoming lane and a zebra crossing.
/// Built once at load; static. The kerbs are solid (the wheels ride up onto them) but carry no
/// obstacle tag.
/// </summary>
public sealed class CityStreets : Component, IGenerator
{
    /// <summary>The area (x, z) whose roads get kerbs and markings, in metres.</summary>
    public Vector2 Min { get; set; } = new(700, 2240);

    public Vector2 Max { get; set; } = new(1120, 2600);

    /// <summary>Height of the kerb's top over the road surface, in metres.</summary>
    [SceneRange(0.02, 0.3)]
    public float KerbHeight { get; set; } = 0.14f;

    [SceneRange(0.1, 1)]
    public float KerbWidth { get; set; } = 0.3f;

    /// <summary>Extra opening of the kerb past a crossing road's edge, for the turn.</summary>
    public float CornerGap { get; set; } = 7f;

    /// <summary>Opening of the kerb before and after a stop's bay.</summary>
    public float BayGap { get; set; } = 6f;

    public Material? Kerb { get; set; }

    public Material? Paint { get; set; }

    /// <summary>The roads' own material: the junction patches use its plain asphalt.</summary>
    public Material? Asphalt { get; set; }

    private const float Step = 0.5f;
    private const float PatchLift = 0.012f;
    private const float PaintLift = 0.024f;

    private readonly record struct Bay(Vector2 Centre, Vector2 Forward, float HalfLength);

    public void Generate()
    {
        var all = Scene.Objects.Select(o => o.GetComponent<Road>()).OfType<Road>().Where(r => r.Points.Length >= 2).ToList();
        var city = all.Where(r => r.Surface == "asphalt" && r.Points.All(p => Inside(p))).ToList();
        var bays = Bays();
        var terrain = Terrain.Find(Scene);
        var kerbs = new MeshData();
        var paint = new MeshData();
        var patches = new MeshData();
        int piece = 0;
        foreach (var road in city)
        {
            for (int i = 0; i + 1 < road.Points.Length; i++)
            {
                var a = Flat(road.Points[i]);
                var b = Flat(road.Points[i + 1]);
                float y = road.Points[i].Y;
                foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    foreach (var (from, to) in OpenRuns(road, a, b, side, all, bays))
                    {
                        KerbPiece(kerbs, road, a, b, side, from, to, y, piece++);
                    }
                }

                Approaches(paint, road, a, b, all, terrain);
            }
        }

        foreach (var (p, q) in Crossings(city))
        {
            Patch(patches, p, q, terrain);
        }

        Show("kerbs", kerbs, Kerb);
        Show("junctions", patches, Asphalt);
        Show("markings", paint, Paint);
    }

    private bool Inside(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Y && p.Z <= Max.Y;

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private List<Bay> Bays()
    {
        var bays = new List<Bay>();
        foreach (var o in Scene.Objects)
        {
            if (o.GetComponent<Prop>() is { Kind: "busbay" } prop)
            {
                var f = o.Forward;
                bays.Add(new Bay(Flat(o.Position), Vector2.Normalize(new Vector2(f.X, f.Z)), prop.Size.Z * 0.5f));
            }
        }

        return bays;
    }

    /// <summary>Stretches (metres from <paramref name="a"/>) of one edge of a segment where the kerb
    /// runs: clear of every other road, with room to turn, and of every bay.</summary>
    private List<(float From, float To)> OpenRuns(Road road, Vector2 a, Vector2 b, float side, List<Road> all, List<Bay> bays)
    {
        float length = Vector2.Distance(a, b);
        var dir = (b - a) / length;
        var normal = new Vector2(dir.Y, -dir.X) * side;
        float offset = (road.Width * 0.5f) + (KerbWidth * 0.5f);
        var runs = new List<(float, float)>();
        float start = -1f;
        for (float t = 0f; t <= length; t += Step)
        {
            var p = a + (dir * t) + (normal * offset);
            bool open = !Blocked(road, p, all, bays);
            if (open && start < 0f)
            {
                start = t;
            }
            else if (!open && start >= 0f)
            {
                runs.Add((start, t - Step));
                start = -1f;
            }
        }

        if (start >= 0f)
        {
            runs.Add((start, length));
        }

        runs.RemoveAll(r => r.Item2 - r.Item1 < 2f);
        return runs;
    }

    private bool Blocked(Road road, Vector2 p, List<Road> all, List<Bay> bays)
    {
        foreach (var other in all)
        {
            if (!ReferenceEquals(other, road) && other.Closest(p.X, p.Y).Distance < (other.Width * 0.5f) + CornerGap)
            {
                return true;
            }
        }

        foreach (var bay in bays)
        {
            var d = p - bay.Centre;
            float along = Vector2.Dot(d, bay.Forward);
            float across = MathF.Abs((d.X * bay.Forward.Y) - (d.Y * bay.Forward.X));
            if (across < 9f && MathF.Abs(along) < bay.HalfLength + BayGap)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One kerb stone run: a box beside the road's edge, drawn without its hidden bottom,
    /// with a collider on its own object.</summary>
    private void KerbPiece(MeshData m, Road road, Vector2 a, Vector2 b, float side, float from, float to, float y, int index)
    {
        var dir = Vector2.Normalize(b - a);
        var normal = new Vector2(dir.Y, -dir.X) * side;
        float inner = road.Width * 0.5f, outer = inner + KerbWidth;
        float top = y + 0.06f + KerbHeight, bottom = y - 0.1f;
        var p0 = a + (dir * from);
        var p1 = a + (dir * to);
        Vector3 At(Vector2 along, float across, float h) => new(along.X + (normal.X * across), h, along.Y + (normal.Y * across));

        // Top, road side, back and both ends; Face turns each to wind with its normal.
        var i0 = At(p0, inner, bottom);
        var i1 = At(p1, inner, bottom);
        var o0 = At(p0, outer, bottom);
        var o1 = At(p1, outer, bottom);
        var up = new Vector3(0, top - bottom, 0);
        var n3 = new Vector3(normal.X, 0, normal.Y);
        var d3 = new Vector3(dir.X, 0, dir.Y);
        Face(m, i0 + up, o0 + up, o1 + up, i1 + up, Vector3.UnitY);
        Face(m, i0, i0 + up, i1 + up, i1, -n3);
        Face(m, o1, o1 + up, o0 + up, o0, n3);
        Face(m, o0, o0 + up, i0 + up, i0, -d3);
        Face(m, i1, i1 + up, o1 + up, o1, d3);

        var o = Scene.CreateObject($"{Object.Name}-kerb-{index}", Object);
        o.IsStatic = true;
        var mid = (p0 + p1) * 0.5f + (normal * (inner + (KerbWidth * 0.5f)));
        o.Position = new Vector3(mid.X, (top + bottom) * 0.5f, mid.Y);
        o.EulerAngles = new Vector3(0, MathF.Atan2(dir.X, dir.Y) * (180f / MathF.PI), 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(KerbWidth, top - bottom, to - from);
    }

    /// <summary>Stop lines and zebra crossings where this segment meets another road.</summary>
    private void Approaches(MeshData m, Road road, Vector2 a, Vector2 b, List<Road> all, Terrain? terrain)
    {
        float length = Vector2.Distance(a, b);
        var dir = (b - a) / length;
        foreach (var other in all)
        {
            if (ReferenceEquals(other, road) || Crossing(road, a, b, other) is not { } at)
            {
                continue;
            }

            float back = (other.Width * 0.5f) + 1f;
            foreach (float way in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // The approach coming towards the crossing from this side of it.
                float zebraStart = at + (way * back);
                if (zebraStart < 4f || zebraStart > length - 4f)
                {
                    continue;
                }

                var towards = dir * -way;
                Zebra(m, a + (dir * zebraStart), towards, road.Width, terrain);
                var stop = a + (dir * (zebraStart + (way * 4.2f)));
                // Traffic keeps right: the incoming lane is on the right of those driving towards the crossing.
                var right = new Vector2(towards.Y, -towards.X);
                var lane = stop + (right * road.Width * 0.25f);
                Stripe(m, lane, towards, 0.45f, road.Width * 0.5f - 0.4f, terrain);
            }
        }
    }

    /// <summary>Where (metres from <paramref name="a"/>) another road's centre line crosses this
    /// segment, when it does so at a fair angle well inside both roads.</summary>
    private static float? Crossing(Road road, Vector2 a, Vector2 b, Road other)
    {
        for (int i = 0; i + 1 < other.Points.Length; i++)
        {
            var c = Flat(other.Points[i]);
            var d = Flat(other.Points[i + 1]);
            var r = b - a;
            var s = d - c;
            float denom = (r.X * s.Y) - (r.Y * s.X);
            if (MathF.Abs(denom) < 0.5f * r.Length() * s.Length())
            {
                continue; // parallel or a glancing meeting
            }

            var ac = c - a;
            float t = ((ac.X * s.Y) - (ac.Y * s.X)) / denom;
            float u = ((ac.X * r.Y) - (ac.Y * r.X)) / denom;
            float sLen = s.Length();
            if (t >= 0f && t <= 1f && u * sLen >= -road.Width * 0.5f && u * sLen <= sLen + (road.Width * 0.5f))
            {
                return t * r.Length();
            }
        }

        return null;
    }

    private static IEnumerable<(Road, Road)> Crossings(List<Road> roads)
    {
        for (int i = 0; i < roads.Count; i++)
        {
            for (int j = i + 1; j < roads.Count; j++)
            {
                if (roads[i].Points.Length == 2 && roads[j].Points.Length == 2 && Crossing(roads[i], Flat(roads[i].Points[0]), Flat(roads[i].Points[1]), roads[j]) is not null)
                {
                    yield return (roads[i], roads[j]);
                }
            }
        }
    }

    /// <summary>Plain asphalt over the square where two straight roads cross, so neither road's
    /// painted lines run through the junction. Laid in tiles from a clean stretch of the road
    /// texture, between its edge and centre lines.</summary>
    private static void Patch(MeshData m, Road p, Road q, Terrain? terrain)
    {
        var pa = Flat(p.Points[0]);
        var pd = Vector2.Normalize(Flat(p.Points[1]) - pa);
        float at = Crossing(p, pa, Flat(p.Points[1]), q) ?? 0f;
        var centre = pa + (pd * at);
        var across = Vector2.Normalize(Flat(q.Points[1]) - Flat(q.Points[0]));
        float halfP = q.Width * 0.5f, halfQ = p.Width * 0.5f;
        const float Tile = 4f;
        int nx = Math.Max(1, (int)MathF.Ceiling(halfP * 2f / Tile)), nz = Math.Max(1, (int)MathF.Ceiling(halfQ * 2f / Tile));
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
            {
                float a0 = -halfP + (i * halfP * 2f / nx), a1 = -halfP + ((i + 1) * halfP * 2f / nx);
                float b0 = -halfQ + (j * halfQ * 2f / nz), b1 = -halfQ + ((j + 1) * halfQ * 2f / nz);
                var c00 = centre + (pd * a0) + (across * b0);
                var c10 = centre + (pd * a1) + (across * b0);
                var c11 = centre + (pd * a1) + (across * b1);
                var c01 = centre + (pd * a0) + (across * b1);
                Flat4(m, c00, c10, c11, c01, PatchLift, terrain, new Vector4(0.1f, 0f, 0.44f, 0.34f));
            }
        }
    }

    private static void Zebra(MeshData m, Vector2 start, Vector2 towards, float width, Terrain? terrain)
    {
        var right = new Vector2(towards.Y, -towards.X);
        var from = start - (towards * 3f);
        int stripes = (int)((width - 1f) / 1f);
        for (int k = 0; k < stripes; k++)
        {
            float x = (-(width - 1f) * 0.5f) + 0.25f + k;
            var c = from + (right * x);
            Stripe(m, c + (towards * 1.5f), towards, 3f, 0.5f, terrain);
        }
    }

    /// <summary>A painted rectangle centred at <paramref name="c"/>, <paramref name="depth"/> along
    /// <paramref name="along"/> and <paramref name="width"/> across it.</summary>
    private static void Stripe(MeshData m, Vector2 c, Vector2 along, float depth, float width, Terrain? terrain)
    {
        var side = new Vector2(along.Y, -along.X);
        var h = along * (depth * 0.5f);
        var w = side * (width * 0.5f);
        Flat4(m, c - h - w, c + h - w, c + h + w, c - h + w, PaintLift, terrain, Vector4.Zero);
    }

    /// <summary>A flat quad on the ground, a little over the road's surface.</summary>
    private static void Flat4(MeshData m, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float lift, Terrain? terrain, Vector4 uv)
    {
        Vector3 Lift(Vector2 p) => new(p.X, (terrain?.Height(p.X, p.Y) ?? 0f) + 0.06f + lift, p.Y);
        Face(m, Lift(a), Lift(b), Lift(c), Lift(d), Vector3.UnitY, uv);
    }

    /// <summary>A quad a-b-c-d facing <paramref name="n"/>: its corners are taken the other way
    /// round when they run clockwise seen from that side (the renderer culls by winding).</summary>
    private static void Face(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector4 uv = default)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f)
        {
            (b, d) = (d, b);
        }

        int i = m.Positions.Count;
        m.Positions.AddRange([a, b, c, d]);
        m.Normals.AddRange([n, n, n, n]);
        m.Colors.AddRange([Color.White, Color.White, Color.White, Color.White]);
        m.Uvs.AddRange([new(uv.X, uv.Y), new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y)]);
        m.Indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    private void Show(string name, MeshData data, Material? material) => ModelKit.StaticMesh(Object, name, data, material, 900f);
}
