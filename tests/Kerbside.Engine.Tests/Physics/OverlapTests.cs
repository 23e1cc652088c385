using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>The exact overlap tests behind triggers, on near misses where a bounding box would lie.</summary>
public class OverlapTests
{
    public static TheoryData<string, Vector3, float, string, Vector3, float, bool> Cases => new()
    {
        // shape a, position a, yaw a, shape b, position b, yaw b, overlap
        { "box", Vector3.Zero, 0f, "box", new Vector3(0.99f, 0f, 0f), 0f, true },
        { "box", Vector3.Zero, 0f, "box", new Vector3(1.01f, 0f, 0f), 0f, false },
        { "box", Vector3.Zero, 45f, "box", new Vector3(1.15f, 0f, 1.15f), 45f, false }, // boxes overlap, the turned ones do not
        { "box", Vector3.Zero, 45f, "box", new Vector3(1.2f, 0f, 0f), 0f, true },       // corner pokes into the side
        { "box", Vector3.Zero, 0f, "sphere", new Vector3(0.9f, 0f, 0.9f), 0f, false },  // sphere off the corner
        { "box", Vector3.Zero, 0f, "sphere", new Vector3(0.95f, 0f, 0f), 0f, true },
        { "sphere", Vector3.Zero, 0f, "sphere", new Vector3(0.99f, 0f, 0f), 0f, true },
        { "sphere", Vector3.Zero, 0f, "sphere", new Vector3(0.7f, 0.8f, 0f), 0f, false },
        { "capsule", Vector3.Zero, 0f, "box", new Vector3(0.99f, 0.8f, 0f), 0f, true },  // side of the capsule
        { "capsule", Vector3.Zero, 0f, "box", new Vector3(0.9f, 1.4f, 0f), 0f, false },  // past the rounded cap
        { "capsule", Vector3.Zero, 0f, "sphere", new Vector3(0f, 1.45f, 0f), 0f, true },
        { "capsule", Vector3.Zero, 0f, "capsule", new Vector3(0.99f, 0.5f, 0f), 0f, true },
        { "capsule", Vector3.Zero, 0f, "capsule", new Vector3(0.8f, 1.75f, 0f), 0f, false },
    };

    private static WorldShape Shape(TestWorld w, string kind, Vector3 position, float yaw)
    {
        var o = w.Create(kind);
        o.Position = position;
        o.EulerAngles = new Vector3(0f, yaw, 0f);
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        return WorldShape.From(c, o.WorldMatrix, o.Rotation);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_overlap_exactly(string a, Vector3 pa, float ya, string b, Vector3 pb, float yb, bool expected)
    {
        var w = new TestWorld();
        var sa = Shape(w, a, pa, ya);
        var sb = Shape(w, b, pb, yb);

        Assert.Equal(expected, Geometry.Overlaps(sa, sb));
        Assert.Equal(expected, Geometry.Overlaps(sb, sa));
    }
}
