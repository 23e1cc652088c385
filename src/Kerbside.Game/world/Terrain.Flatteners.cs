using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.World;

// The roads and pads that flatten the terrain, looked up while its heights are sampled.
public sealed partial class Terrain
{
    /// <summary>The roads and pads of a scene, bucketed for fast look-ups while sampling.</summary>
    internal sealed class Flatteners
    {
        private const float Shoulder = 3f;
        private const float RoadFalloff = 18f;
        private readonly List<(GroundPad Pad, Vector3 Centre, float Yaw)> pads = [];
        private readonly List<(Road Road, Vector4 Bounds)> roads = [];

        public static Flatteners Collect(Scene scene)
        {
            var f = new Flatteners();
            foreach (var o in scene.Objects)
            {
                foreach (var c in o.Components)
                {
                    if (c is GroundPad pad)
                    {
                        f.pads.Add((pad, o.Position, o.EulerAngles.Y * MathF.PI / 180f));
                    }
                    else if (c is Road road && road.Points.Length >= 2)
                    {
                        float reach = (road.Width * 0.5f) + Shoulder + RoadFalloff;
                        var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
                        foreach (var p in road.Points)
                        {
                            b = new Vector4(MathF.Min(b.X, p.X - reach), MathF.Min(b.Y, p.Z - reach), MathF.Max(b.Z, p.X + reach), MathF.Max(b.W, p.Z + reach));
                        }

                        f.roads.Add((road, b));
                    }
                }
            }

            return f;
        }

        /// <summary>The tints a sample may take from a pad, in 8-bit channels as samples keep them.</summary>
        public List<MeshColor> PadTints() => [.. pads.Select(p => (MeshColor)p.Pad.Tint)];

        /// <summary>Appends every number <see cref="Influence"/> reads, in order.</summary>
        public void AddKey(List<float> key)
        {
            key.Add(pads.Count);
            foreach (var (pad, centre, yaw) in pads)
            {
                key.AddRange([centre.X, centre.Y, centre.Z, yaw, pad.Radius, pad.Size.X, pad.Size.Y, pad.Falloff, pad.Tint.R, pad.Tint.G, pad.Tint.B, pad.Tint.A]);
            }

            key.Add(roads.Count);
            foreach (var (road, _) in roads)
            {
                key.Add(road.Width);
                key.Add(road.Points.Length);
                foreach (var p in road.Points)
                {
                    key.AddRange([p.X, p.Y, p.Z]);
                }
            }
        }

        /// <summary>Strongest pull towards flat ground at a point: weight 0..1, the height to
        /// flatten to, and the pad's tint (alpha 0 when none).</summary>
        public (float Weight, float Target, Color Tint) Influence(float x, float z)
        {
            var pull = default(Pull);
            foreach (var (pad, centre, yaw) in pads)
            {
                pull.Pad(pad, centre, yaw, x, z);
            }

            foreach (var (road, b) in roads)
            {
                if (x < b.X || z < b.Y || x > b.Z || z > b.W)
                {
                    continue;
                }

                var (distance, height) = road.Closest(x, z);
                pull.Road(road, distance, height);
            }

            return (pull.Weight, pull.Target, pull.Tint);
        }

        /// <summary>
        /// The pads and road segments that can pull any point of the row of samples at
        /// <paramref name="z"/>. A pad or a segment further away than its reach in z alone has a
        /// weight of exactly 0 at every point of the row, so leaving it out changes no sample; what
        /// is kept stays in scene order, so ties break as they always did.
        /// </summary>
        public Row ForRow(float z)
        {
            var rowPads = new List<int>();
            for (int k = 0; k < pads.Count; k++)
            {
                var (pad, centre, _) = pads[k];
                if (MathF.Abs(z - centre.Z) <= PadReach(pad))
                {
                    rowPads.Add(k);
                }
            }

            var rowRoads = new List<(int Road, int[] Segments)>();
            var segments = new List<int>();
            for (int r = 0; r < roads.Count; r++)
            {
                var (road, b) = roads[r];
                if (z < b.Y || z > b.W)
                {
                    continue;
                }

                float reach = RoadReach(road);
                segments.Clear();
                var points = road.Points;
                for (int i = 0; i + 1 < points.Length; i++)
                {
                    if (z >= MathF.Min(points[i].Z, points[i + 1].Z) - reach && z <= MathF.Max(points[i].Z, points[i + 1].Z) + reach)
                    {
                        segments.Add(i);
                    }
                }

                if (segments.Count > 0)
                {
                    rowRoads.Add((r, [.. segments]));
                }
            }

            return new Row([.. rowPads], [.. rowRoads]);
        }

        /// <summary><see cref="Influence(float, float)"/> for a point of <paramref name="row"/>,
        /// bit for bit, looking only at what can reach that row.</summary>
        public (float Weight, float Target, Color Tint) Influence(Row row, float x, float z)
        {
            var pull = default(Pull);
            foreach (int k in row.Pads)
            {
                var (pad, centre, yaw) = pads[k];
                pull.Pad(pad, centre, yaw, x, z);
            }

            foreach (var (r, segments) in row.Roads)
            {
                var (road, b) = roads[r];
                if (x < b.X || z < b.Y || x > b.Z || z > b.W)
                {
                    continue;
                }

                var (distance, height) = road.Closest(x, z, segments, RoadReach(road));
                pull.Road(road, distance, height);
            }

            return (pull.Weight, pull.Target, pull.Tint);
        }

        /// <summary>The strongest pull found so far at one point; both look-ups feed it the same
        /// pads and roads in the same order, so they agree bit for bit.</summary>
        private struct Pull
        {
            public float Weight;
            public float Target;
            public Color Tint;

            public void Pad(GroundPad pad, Vector3 centre, float yaw, float x, float z)
            {
                float outside = pad.DistanceOutside(x, z, centre, yaw);
                float w = Smooth(1f - (outside / Math.Max(0.01f, pad.Falloff)));
                if (w > Weight)
                {
                    Weight = w;
                    Target = centre.Y;
                    Tint = outside <= 0f ? pad.Tint : new Color(0, 0, 0, 0);
                }
            }

            public void Road(Road road, float distance, float height)
            {
                float outside = Math.Max(0f, distance - (road.Width * 0.5f) - Shoulder);
                float w = Smooth(1f - (outside / RoadFalloff));
                if (w > Weight + 1e-4f)
                {
                    Weight = w;
                    Target = height;
                    Tint = new Color(0, 0, 0, 0);
                }
            }
        }

        // How far a pad or a road pulls, with a metre to spare so rounding never cuts one off
        // at the edge: past it the weight is 0.
        private static float PadReach(GroundPad pad) =>
            (pad.Radius > 0f ? pad.Radius : pad.Size.Length() * 0.5f) + Math.Max(0.01f, pad.Falloff) + 1f;

        private static float RoadReach(Road road) => (road.Width * 0.5f) + Shoulder + RoadFalloff + 1f;

        /// <summary>The asphalt roads with their bounds (x0, z0, x1, z1) grown by the paved margin.</summary>
        public (Road Road, Vector4 Bounds)[] PavedRoads()
        {
            var paved = new List<(Road, Vector4)>();
            foreach (var (road, _) in roads)
            {
                if (!string.Equals(road.Surface, "asphalt", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                float reach = (road.Width * 0.5f) + PavedMargin;
                var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
                foreach (var p in road.Points)
                {
                    b = new Vector4(MathF.Min(b.X, p.X - reach), MathF.Min(b.Y, p.Z - reach), MathF.Max(b.Z, p.X + reach), MathF.Max(b.W, p.Z + reach));
                }

                paved.Add((road, b));
            }

            return [.. paved];
        }

        private static float Smooth(float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return t * t * (3f - (2f * t));
        }
    }

    /// <summary>What can flatten the ground along one row of samples: pad indices, and road
    /// indices with the segments near the row, all in scene order.</summary>
    internal readonly record struct Row(int[] Pads, (int Road, int[] Segments)[] Roads);
}
