/*
 * Checks which changes move Scene.StaticVersion and which leave it alone. Build makes a static
 * prop under a carrier that is not static, plus a separate mover, and Apply acts out one named
 * case on them. The theories compare the version before and after: cases in Changes must move it,
 * cases in Steady must not. The names must match the branches in Apply, which throws on any other.
 */
using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Engine.Tests.Core;

/// <summary>A copy of static geometry kept while the static version stands must be checked again
/// after every change to what it was made from, and may be kept over frames where only moving
/// things move.</summary>
public class StaticVersionTests
{
    public static TheoryData<string> Changes => ["move the prop", "turn the prop", "scale the prop", "move the prop's moving parent", "swap the prop's mesh", "swap the prop's material", "make the prop moving", "make the moving object static"];

    public static TheoryData<string> Steady => ["a frame passes", "move the moving object", "swap the moving object's material", "give the prop its own material again", "make the prop static again"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changes_to_what_static_geometry_was_made_from_move_the_version(string change)
    {
        var (world, f) = Build();
        int before = world.Scene.StaticVersion;

        Apply(world, f, change);

        // Most cases run no frame before this read, so the version must show a change without
        // waiting for one.
        Assert.NotEqual(before, world.Scene.StaticVersion);
    }

    [Theory]
    [MemberData(nameof(Steady))]
    public void Frames_that_change_none_of_it_keep_the_version(string change)
    {
        var (world, f) = Build();
        int before = world.Scene.StaticVersion;

        Apply(world, f, change);

        Assert.Equal(before, world.Scene.StaticVersion);
    }

    private static (TestWorld World, Fixture Fixture) Build()
    {
        var world = new TestWorld();
        var carrier = world.Create("carrier");
        var prop = world.Create("prop", carrier);
        // The only object marked static here; the carrier and the mover stay as moving things.
        prop.IsStatic = true;
        var look = prop.AddComponent<MeshRenderer>();
        look.Mesh = new Mesh(MeshShape.Box, Vector3.One);
        look.Material = new Material("grey");
        var mover = world.Create("mover");
        var moverLook = mover.AddComponent<MeshRenderer>();
        moverLook.Material = new Material("paint");
        world.Frames(2);

        // A renderer reads every pose it merged: they are clean from here.
        _ = prop.WorldMatrix;
        _ = mover.WorldMatrix;
        return (world, new Fixture(carrier, prop, look, mover, moverLook));
    }

    private static void Apply(TestWorld world, Fixture f, string change)
    {
        switch (change)
        {
            case "move the prop": f.Prop.Position += Vector3.UnitX; break;
            case "turn the prop": f.Prop.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f); break;
            case "scale the prop": f.Prop.LocalScale = new Vector3(2f); break;
            // The carrier is not static, but the prop hangs from it, so moving it shifts the
            // prop's world pose and with it the geometry built from that pose.
            case "move the prop's moving parent": f.Carrier.Position += Vector3.UnitZ; break;
            case "swap the prop's mesh": f.Look.Mesh = new Mesh(MeshShape.Box, new Vector3(2f)); break;
            case "swap the prop's material": f.Look.Material = new Material("red"); break;
            // Leaving the static set counts as a change just as joining it does in the next case:
            // either way, a kept copy holds the wrong objects.
            case "make the prop moving": f.Prop.IsStatic = false; break;
            case "make the moving object static": f.Mover.IsStatic = true; break;
            case "a frame passes": world.Frames(3); break;
            // Same kind of move as for the prop, but on an object outside the static set; a frame
            // also runs, so the version must hold through that too.
            case "move the moving object": f.Mover.Position += Vector3.UnitX; world.Frames(1); break;
            case "swap the moving object's material": f.MoverLook.Material = new Material("red"); break;
            // Assigns the material it already has, so the setter has to tell a new value from the
            // same one. The next case asks the same of IsStatic, which Build already set to true.
            case "give the prop its own material again": f.Look.Material = f.Look.Material; break;
            case "make the prop static again": f.Prop.IsStatic = true; break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    /// <summary>
    /// Look is the renderer on Prop and MoverLook the one on Mover, so the same material swap can
    /// be tried on a static and on a moving object.
    /// </summary>
    private sealed record Fixture(SceneObject Carrier, SceneObject Prop, MeshRenderer Look, SceneObject Mover, MeshRenderer MoverLook);
}
