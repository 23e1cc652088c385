using System.Numerics;
using Kerbside.Engine.Rendering;
using Raylib_cs;

namespace Kerbside.Rendering;

/// <summary>
/// Trails drawn through rlgl's vertex batch, so they cost about one draw call. Rain and snow are
/// stateless: every particle's position is a function of its index and the game time, wrapped into
/// a box around the camera, so nothing is stored or allocated per frame. <see cref="WeatherPass"/>
/// works that out in its vertex shader; <see cref="DrawWeather"/> draws the same through the batch
/// where the driver rejects that program.
/// </summary>
internal sealed class Effects
{
    private const int TrailPoints = 48;
    public const int MaxParticles = 6000;

    private readonly Dictionary<TrailRenderer, Trail> trails = [];

    public void Reset() => trails.Clear();

    /// <summary>Records the trail head for this frame; called once per frame for each live trail.</summary>
    public void Sample(TrailRenderer t, double now)
    {
        if (!trails.TryGetValue(t, out var trail))
        {
            trail = new Trail();
            trails.Add(t, trail);
        }

        var p = t.Object.Position;
        float life = Math.Max(0.01f, t.Lifetime);
        if (trail.Count == 0 || trail.WasDormant || now - trail.Times[trail.Newest] >= life / (TrailPoints - 2))
        {
            if (trail.WasDormant)
            {
                trail.Count = 0;
                trail.WasDormant = false;
            }

            trail.Push(p, now);
        }
        else
        {
            // Between samples the head follows the object so the ribbon never lags behind it.
            trail.Positions[trail.Newest] = p;
        }

        trail.Seen = now;
    }

    /// <summary>Trails not sampled this frame restart from scratch when they come back.</summary>
    public void ForgetUnseen(double now)
    {
        foreach (var kv in trails)
        {
            if (kv.Value.Seen != now)
            {
                kv.Value.WasDormant = true;
            }
        }
    }

    public void DrawTrail(TrailRenderer t, double now, Vector3 eye)
    {
        if (!trails.TryGetValue(t, out var trail) || trail.Count < 2)
        {
            return;
        }

        float life = Math.Max(0.01f, t.Lifetime);
        var c = t.Color;
        float half = t.Width * 0.5f;
        Rlgl.CheckRenderBatchLimit(trail.Count * 4);
        Rlgl.Begin(DrawMode.Quads);
        int prev = trail.Newest;
        for (int k = 1; k < trail.Count; k++)
        {
            int cur = (trail.Newest - k + TrailPoints) % TrailPoints;
            float agePrev = (float)(now - trail.Times[prev]) / life;
            float ageCur = (float)(now - trail.Times[cur]) / life;
            if (agePrev >= 1f)
            {
                break;
            }

            var a = trail.Positions[prev];
            var b = trail.Positions[cur];
            var along = b - a;
            var side = Vector3.Cross(along, eye - a);
            if (side.LengthSquared() < 1e-10f)
            {
                prev = cur;
                continue;
            }

            side = Vector3.Normalize(side);
            var sa = side * (half * (1f - agePrev));
            var sb = side * (half * (1f - Math.Min(ageCur, 1f)));
            byte alphaA = (byte)(c.A8 * (1f - agePrev));
            byte alphaB = (byte)(c.A8 * (1f - Math.Min(ageCur, 1f)));
            Rlgl.Color4ub(c.R8, c.G8, c.B8, alphaA);
            Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
            Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, alphaB);
            Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
            Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
            prev = cur;
        }

        Rlgl.End();
    }

    /// <summary>Rain streaks or snow flakes of one emitter. Drops are thin streaks that fade in
    /// from their tail; flakes are small soft blobs, bright at the middle and clear at the rim.
    /// Both fade out near the lens and towards the edge of the emitter's box, so the weather
    /// reads in depth instead of as a sheet of shapes in front of the camera.</summary>
    public static void DrawWeather(ParticleEmitter e, float time, Vector3 eye, Vector3 camRight, Vector3 camUp)
    {
        int n = Math.Clamp(e.Count, 0, MaxParticles);
        if (n == 0)
        {
            return;
        }

        var area = Vector3.Max(e.Area, new Vector3(1f));
        var centre = e.FollowCamera ? eye : e.Object.Position;
        var corner = centre - (area * 0.5f);
        bool rain = e.Kind == ParticleKind.Rain;
        var (fall, tint, far) = WeatherLook(rain, area);

        Rlgl.CheckRenderBatchLimit(n * (rain ? 6 : 12));
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            float hx = Hash(i, 1), hy = Hash(i, 2), hz = Hash(i, 3), hs = Hash(i, 4);
            float speed = fall * (0.8f + (0.4f * hs));
            float x = (hx * area.X) + (rain ? 0f : 0.6f * MathF.Sin((time * 0.9f) + (i * 1.7f)));
            float y = (hy * area.Y) - (time * speed);
            float z = (hz * area.Z) + (rain ? 0f : 0.6f * MathF.Cos((time * 0.7f) + (i * 2.3f)));
            var p = new Vector3(Wrap(x - corner.X, area.X) + corner.X, Wrap(y - corner.Y, area.Y) + corner.Y, Wrap(z - corner.Z, area.Z) + corner.Z);
            float d = Vector3.Distance(p, eye);

            // Right at the lens a drop or flake would fill the screen; far off it melts into the fog.
            float fade = Math.Clamp((d - 2.5f) / 3f, 0f, 1f) * Math.Clamp(1.2f - (d / far), 0f, 1f);
            if (fade <= 0.02f)
            {
                continue;
            }

            byte alpha = (byte)(tint.A * fade);
            if (rain)
            {
                Streak(p, camRight * (0.008f + (0.006f * hs)), new Vector3(0f, 0.35f + (0.25f * hs), 0f), tint, alpha);
            }
            else
            {
                Flake(p, camRight, camUp, 0.035f + (0.035f * hs), tint, alpha);
            }
        }

        Rlgl.End();
    }

    /// <summary>How fast a kind falls (m/s), its colour, and how far from the eye it fades out.</summary>
    internal static (float Fall, Raylib_cs.Color Tint, float Far) WeatherLook(bool rain, Vector3 area) => (
        rain ? 14f : 1.1f,
        rain ? new Raylib_cs.Color(205, 218, 235, 120) : new Raylib_cs.Color(255, 255, 255, 235),
        MathF.Max(4f, 0.5f * MathF.Max(area.X, area.Z)));

    /// <summary>A drop's streak: clear at the top of its tail, <paramref name="alpha"/> at its head.</summary>
    private static void Streak(Vector3 p, Vector3 half, Vector3 tail, Raylib_cs.Color c, byte alpha)
    {
        var top = p + tail;
        Rlgl.Color4ub(c.R, c.G, c.B, alpha);
        Rlgl.Vertex3f(p.X - half.X, p.Y - half.Y, p.Z - half.Z);
        Rlgl.Vertex3f(p.X + half.X, p.Y + half.Y, p.Z + half.Z);
        Rlgl.Color4ub(c.R, c.G, c.B, 0);
        Rlgl.Vertex3f(top.X + half.X, top.Y + half.Y, top.Z + half.Z);
        Rlgl.Vertex3f(top.X + half.X, top.Y + half.Y, top.Z + half.Z);
        Rlgl.Vertex3f(top.X - half.X, top.Y - half.Y, top.Z - half.Z);
        Rlgl.Color4ub(c.R, c.G, c.B, alpha);
        Rlgl.Vertex3f(p.X - half.X, p.Y - half.Y, p.Z - half.Z);
    }

    /// <summary>A flake: four triangles round a bright centre whose rim is clear, so it reads as a
    /// soft round speck rather than a square.</summary>
    private static void Flake(Vector3 p, Vector3 right, Vector3 up, float radius, Raylib_cs.Color c, byte alpha)
    {
        var r = right * radius;
        var u = up * radius;
        Span<Vector3> rim = [p + r, p + u, p - r, p - u]; // the same turn as a quad drawn right, then up
        for (int k = 0; k < 4; k++)
        {
            var a = rim[k];
            var b = rim[(k + 1) & 3];
            Rlgl.Color4ub(c.R, c.G, c.B, alpha);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
            Rlgl.Color4ub(c.R, c.G, c.B, 0);
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
        }
    }

    internal static float Wrap(float v, float size)
    {
        float r = v % size;
        return r < 0f ? r + size : r;
    }

    internal static float Hash(int i, int salt)
    {
        uint h = (uint)(i * 2654435761u) ^ (uint)(salt * 40503);
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / 16777216f;
    }

    private sealed class Trail
    {
        public readonly Vector3[] Positions = new Vector3[TrailPoints];
        public readonly double[] Times = new double[TrailPoints];
        public int Newest = -1;
        public int Count;
        public double Seen;
        public bool WasDormant;

        public void Push(Vector3 p, double t)
        {
            Newest = (Newest + 1) % TrailPoints;
            Positions[Newest] = p;
            Times[Newest] = t;
            Count = Math.Min(Count + 1, TrailPoints);
        }
    }
}
