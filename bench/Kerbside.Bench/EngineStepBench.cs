using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbside.Engine.Core;
using Kerbside.Engine.Diagnostics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Bench;

/// <summary>
/// One engine frame of a level-sized scene in steady state: 2,000 objects, 300 per-frame scripts
/// (rotators and label updaters), 100 looping timed sequences, 200 trigger volumes and one
/// kinematic body moved in its fixed step. Target: at most 0.5 ms and 0 bytes per step.
/// </summary>
[MemoryDiagnoser]
public class EngineStepBench
{
    private GameEngine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new DebugLog());
        var scene = new Scene(engine, "bench");
        var camera = scene.CreateObject("camera");
        camera.AddComponent<Camera>();
        var labels = AddWidgets(scene);
        camera.AddComponent<Follower>().Target = AddBus(scene);
        AddScripted(scene, labels);
        AddVolumes(scene);
        AddProps(scene, 2000 - scene.Objects.Count);
        engine.Scenes.Activate(scene);

        // Past every Start and into steady state: sequences running, lists at their size.
        for (int i = 0; i < 600; i++)
        {
            engine.Step(1f / 60f);
        }
    }

    // A canvas of 150 labels and 10 buttons.
    private static Label[] AddWidgets(Scene scene)
    {
        var canvas = scene.CreateObject("canvas");
        var labels = new Label[150];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = scene.CreateObject($"label{i}", canvas).AddComponent<Label>();
            labels[i].Rect = new Vector4(i * 8 % 1280, i / 160 * 40, 80, 30);
        }

        for (int i = 0; i < 10; i++)
        {
            var b = scene.CreateObject($"button{i}", canvas).AddComponent<Button>();
            b.Rect = new Vector4(100 * i, 600, 90, 60);
        }

        return labels;
    }

    // The one kinematic body, moved in its fixed step.
    private static SceneObject AddBus(Scene scene)
    {
        var bus = scene.CreateObject("bus");
        bus.Tag = "bus";
        bus.AddComponent<RigidBody>().IsKinematic = true;
        bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 11f);
        bus.AddComponent<Mover>();
        return bus;
    }

    // 300 per-frame scripts (rotators and label updaters) and 100 looping sequences.
    private static void AddScripted(Scene scene, Label[] labels)
    {
        for (int i = 0; i < 150; i++)
        {
            var o = scene.CreateObject($"rotator{i}");
            o.Position = new Vector3(i * 3, 0, 20);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<Rotator>().DegreesPerSecond = 30 + i;
        }

        for (int i = 0; i < 150; i++)
        {
            scene.CreateObject($"clock{i}").AddComponent<LabelUpdater>().Label = labels[i];
        }

        for (int i = 0; i < 100; i++)
        {
            scene.CreateObject($"blinker{i}").AddComponent<Blinker>().Period = 0.2f + (i * 0.01f);
        }
    }

    private static void AddVolumes(Scene scene)
    {
        for (int i = 0; i < 200; i++)
        {
            var o = scene.CreateObject($"volume{i}");
            o.Tag = i % 2 == 0 ? "pick" : "drop";
            o.Position = new Vector3(i * 10, 0, 0);
            o.AddComponent<BoxCollider>().IsTrigger = true;
        }
    }

    // Static props on a 4 m grid, every third with a collider.
    private static void AddProps(Scene scene, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject($"prop{i}");
            o.IsStatic = true;
            o.Position = new Vector3(i % 50 * 4, 0, i / 50 * 4);
            o.AddComponent<MeshRenderer>();
            if (i % 3 == 0)
            {
                o.AddComponent<BoxCollider>();
            }
        }
    }

    [Benchmark]
    public void Step() => engine.Step(1f / 60f);

    private sealed class Rotator : Script, IUpdatable
    {
        public float DegreesPerSecond { get; set; } = 45f;

        public void Update() => Object.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }

    /// <summary>A countdown label: new text only when the shown second changes, from cached strings.</summary>
    private sealed class LabelUpdater : Script, IStartable, IUpdatable
    {
        private static readonly string[] Numbers = [.. Enumerable.Range(0, 1000).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        private float remaining = 900f;
        private int shown = -1;

        public Label? Label { get; set; }

        public void Start() => remaining -= Object.Scene.Objects.Count % 7;

        public void Update()
        {
            remaining = Math.Max(0f, remaining - Time.DeltaTime);
            int s = (int)remaining;
            if (s != shown && Label is not null)
            {
                shown = s;
                Label.Text = Numbers[s];
            }
        }
    }

    /// <summary>A blinking sign: a sequence that loops on a wait for ever.</summary>
    private sealed class Blinker : Script, IStartable
    {
        public float Period { get; set; } = 0.5f;

        public int Blinks { get; private set; }

        public void Start() => StartSequence(Blink());

        private IEnumerator<WaitFor> Blink()
        {
            while (true)
            {
                yield return Wait(Period);
                Blinks++;
            }
        }
    }

    /// <summary>Drives the kinematic bus along a circle in its fixed step.</summary>
    private sealed class Mover : Script, IFixedUpdatable
    {
        private float angle;

        public void FixedUpdate(float step)
        {
            angle += step * 0.2f;
            Object.SetPositionAndRotation(new Vector3(MathF.Cos(angle) * 200f, 0, MathF.Sin(angle) * 200f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
        }
    }

    /// <summary>A chase camera with its target cached at start-up; also asks what the renderer
    /// and the pointer would ask every frame.</summary>
    private sealed class Follower : Script, ILateUpdatable
    {
        public SceneObject? Target { get; set; }

        public void LateUpdate()
        {
            if (Target is null)
            {
                return;
            }

            Object.Position = Target.Position - (Target.Forward * 12f) + new Vector3(0, 5, 0);
            _ = Scene.ActiveCamera;
            _ = Scene.Ui.HitTest(new Vector2(640, 360));
        }
    }
}
