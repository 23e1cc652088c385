using System.Numerics;
using Kerbside.Engine.Rendering;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>What the world's generators build, checked the way the renderer will use it.</summary>
[Collection("ProcessWide")]
public sealed class DrivingWorldMeshTests : IDisposable
{
    public void Dispose() => DrivingRun.ResetStatics();

    /// <summary>The renderer culls by winding, so a triangle wound against its own normals is
    /// invisible from the side it is meant to be seen from (the roads were, from above).</summary>
    [Fact]
    public void Every_triangle_of_the_driving_scene_winds_the_way_its_normals_face()
    {
        var run = DrivingRun.Start(11);
        var wrong = new List<string>();
        foreach (var o in run.Scene.Objects)
        {
            foreach (var r in o.GetComponents<MeshRenderer>())
            {
                if (r.Mesh is not { } mesh)
                {
                    continue;
                }

                var d = mesh.Data;
                int against = 0;
                for (int i = 0; i + 2 < d.Indices.Count; i += 3)
                {
                    int a = d.Indices[i], b = d.Indices[i + 1], c = d.Indices[i + 2];
                    var winding = Vector3.Cross(d.Positions[b] - d.Positions[a], d.Positions[c] - d.Positions[a]);
                    var normal = d.Normals[a] + d.Normals[b] + d.Normals[c];
                    if (winding.LengthSquared() > 1e-10f && Vector3.Dot(winding, normal) < 0f)
                    {
                        against++;
                    }
                }

                if (against > 0)
                {
                    wrong.Add($"{o.Name}: {against} of {d.TriangleCount}");
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong.Distinct().Take(30)));
    }
}
