using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;

namespace Kerbside.Bench;

/// <summary>
/// One fixed physics step of a city-sized scene: 2,000 static boxes, 200 trigger volumes,
/// 50 kinematic cars driving loops through them and one dynamic bus on the ground.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private TestWorld world = null!;
    private SceneObject[] cars = null!;
    private float time;

    [GlobalSetup]
    public void Setup()
    {
        world = new TestWorld();
        var rng = new Random(7);
        var ground = world.Create("ground");
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        for (int i = 0; i < 2000; i++)
        {
            var o = world.Create("building");
            o.Position = new Vector3(rng.Next(-480, 480), 2f, rng.Next(-480, 480));
            o.EulerAngles = new Vector3(0f, rng.Next(0, 90), 0f);
            o.IsStatic = true;
            o.AddComponent<BoxCollider>().Size = new Vector3(4f + rng.Next(8), 4f, 4f + rng.Next(8));
        }

        for (int i = 0; i < 200; i++)
        {
            var o = world.Create("volume");
            o.Position = new Vector3(rng.Next(-400, 400), 1f, rng.Next(-400, 400));
            var c = o.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(6f, 3f, 6f);
        }

        cars = new SceneObject[50];
        for (int i = 0; i < cars.Length; i++)
        {
            var o = world.Create("car");
            o.Position = new Vector3(rng.Next(-300, 300), 0.8f, rng.Next(-300, 300));
            o.AddComponent<RigidBody>().IsKinematic = true;
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
            cars[i] = o;
        }

        var bus = world.Create("bus");
        bus.Position = new Vector3(0f, 1.6f, 0f);
        var rb = bus.AddComponent<RigidBody>();
        rb.Mass = 8000f;
        rb.FreeRotationAxes = new Vector3(0.2f, 1f, 0.2f);
        bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 10f);

        // Settle: the bus lands, every pair that will persist is seen once.
        for (int i = 0; i < 120; i++)
        {
            OneStep();
        }
    }

    [Benchmark]
    public void FixedStep() => OneStep();

    private void OneStep()
    {
        time += GameClock.FixedStep;
        for (int i = 0; i < cars.Length; i++)
        {
            float a = (time * 0.2f) + i;
            var o = cars[i];
            o.Position += new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (12f * GameClock.FixedStep);
            o.EulerAngles = new Vector3(0f, a * 57.29578f, 0f);
        }

        world.Scene.Physics.Step(GameClock.FixedStep);
        world.Scene.Physics.DispatchEvents();
    }
}

/// <summary>
/// The ground of a large level: a 600 m x 400 m terrain, the largest grid (120,000 triangles at
/// 2 m) that the physics keeps. <see cref="FirstStep"/> is a level's first physics step on a new
/// ground (sampling the heights and putting the ground into Jitter2); <see cref="StepOnGround"/>
/// is a steady step with a bus and 24 crates resting on it.
/// </summary>
[MemoryDiagnoser]
public class TerrainBench
{
    private TestWorld resting = null!;
    private TestWorld fresh = null!;

    [GlobalSetup]
    public void Setup()
    {
        resting = Build(crates: 24);
        for (int i = 0; i < 180; i++)
        {
            OneStep(resting);
        }
    }

    [IterationSetup(Target = nameof(FirstStep))]
    public void NewWorld() => fresh = Build(crates: 24);

    [Benchmark]
    [InvocationCount(1)]
    public void FirstStep() => OneStep(fresh);

    [Benchmark]
    public void StepOnGround() => OneStep(resting);

    private static TestWorld Build(int crates)
    {
        var w = new TestWorld();
        var ground = w.Create("ground");
        var terrain = ground.AddComponent<TerrainCollider>();
        terrain.Min = new Vector2(-300f, -200f);
        terrain.Max = new Vector2(300f, 200f);
        terrain.Height = static (x, z) => (3f * MathF.Sin(x * 0.02f)) + (2f * MathF.Cos(z * 0.03f)) + (0.02f * x);

        var bus = w.Create("bus");
        bus.Position = new Vector3(0f, 8f, 0f);
        var rb = bus.AddComponent<RigidBody>();
        rb.Mass = 8000f;
        rb.FreeRotationAxes = new Vector3(0.2f, 1f, 0.2f);
        bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 10f);
        for (int i = 0; i < crates; i++)
        {
            var crate = w.Create("crate");
            crate.Position = new Vector3(-60f + (i % 6 * 20f), 10f, -40f + (i / 6 * 20f));
            crate.AddComponent<RigidBody>();
            crate.AddComponent<BoxCollider>();
        }

        return w;
    }

    private static void OneStep(TestWorld w)
    {
        w.Scene.Physics.Step(GameClock.FixedStep);
        w.Scene.Physics.DispatchEvents();
    }
}
