/*
 * Proves that a busy but steady scene allocates no managed memory on the frame thread. Spinner
 * exercises the update phases and look-ups, Looper keeps a sequence waiting and resuming, and
 * RestingFinger keeps the pointer pressed over the buttons. The test fills a world with fifty sets
 * of these, lets it settle, and then compares the thread's allocation counter across 120 further
 * frames.
 */
using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Testing;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Engine.Tests.Core;

/// <summary>Holds the pointer down on one spot every frame, as a finger resting on a button.</summary>
internal sealed class RestingFinger : IInputSource
{
    public void Poll(InputState state, GameClock clock)
    {
        // The new input frame is opened before the position and press are written, in the same
        // order as ScriptedPointer uses.
        state.BeginFrame();
        state.PointerPosition = new Vector2(150, 150);
        state.SetPointer(true);
    }
}

internal sealed class Spinner : Script, IUpdatable, ILateUpdatable, IFixedUpdatable
{
    public void Update() => Object.Rotate(new Vector3(0, 90 * Time.DeltaTime, 0));

    public void LateUpdate()
    {
        // The results are thrown away; the look-ups run here so that their cost falls inside the
        // measured frames.
        _ = Scene.ActiveCamera;
        _ = Scene.FindWithTag("bus");
    }

    public void FixedUpdate(float step) => Object.LocalPosition += new Vector3(step, 0, 0);
}

internal sealed class Looper : Script, IStartable
{
    public int Laps { get; private set; }

    public void Start() => StartSequence(Loop());

    /// <summary>
    /// The iterator is created once in Start. Its laps then reuse it, so resuming about every 0.1 s
    /// should cost nothing new.
    /// </summary>
    private IEnumerator<WaitFor> Loop()
    {
        while (true)
        {
            yield return Wait(0.1f);
            Laps++;
        }
    }
}

public class AllocationTests
{
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var world = new TestWorld();
        world.Engine.InputSource = new RestingFinger();
        world.Create("camera").AddComponent<Camera>();
        world.Create("bus", tag: "bus").AddComponent<RigidBody>().IsKinematic = true;
        for (int i = 0; i < 50; i++)
        {
            var o = world.Create($"thing{i}");
            o.AddComponent<Spinner>();
            o.AddComponent<Looper>();
            o.AddComponent<BoxCollider>().IsTrigger = true;
            var b = world.Create($"button{i}").AddComponent<Button>();
            // The buttons overlap in steps of 20. Read as x, y, width and height, numbers 3 to 7
            // cover the finger at (150, 150), so the pointer work has several candidates.
            b.Rect = new Vector4(i * 20, 100, 100, 100);
            var walker = world.Create($"walker{i}");
            var animator = walker.AddComponent<Animator>();
            animator.Clips.Add(new AnimationClip { Flag = "walk", Property = AnimatedProperty.Rotation, From = new Vector3(-20, 0, 0), To = new Vector3(20, 0, 0), Duration = 0.4f, PingPong = true });
            animator.SetBool("walk", true);
        }

        // The first 120 frames absorb one-time costs such as Start calls, new iterators, growing
        // lists and just-in-time compilation, which would otherwise be counted.
        world.Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // These two checks keep the zero meaningful: no script has failed, and the pointer really
        // is over the UI.
        Assert.Empty(world.Errors);
        Assert.True(world.Scene.Ui.PointerOverUi);
    }
}
