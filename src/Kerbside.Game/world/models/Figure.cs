using System.Numerics;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Scenes;

namespace Kerbside.Game.World;

/// <summary>
/// A person built from primitives, readable at a glance by kind: children small and yellow,
/// doctors in white, police in dark blue, bankers in suits. Origin at the feet, facing +Z. When
/// the object carries an <see cref="Animator"/>, the flag "walk" swings the legs and arms.
/// </summary>
public sealed class Figure : Component, IGenerator
{
    /// <summary>"child", "doctor", "police", "banker", "civilian" or "driver".</summary>
    public string Kind { get; set; } = "civilian";

    /// <summary>Sitting figures bend their legs forward and are placed on a seat.</summary>
    public bool Seated { get; set; }

    public int Seed { get; set; }

    public void Generate()
    {
        var (body, legs, head, scale) = Look();
        var root = ModelKit.Pivot(Object, "figure", Vector3.Zero);
        root.LocalScale = new Vector3(scale);
        var skin = ModelKit.Paint(head);
        var hipY = Seated ? 0.5f : 0.9f;

        var legL = ModelKit.Pivot(root, "legL", new Vector3(-0.12f, hipY, 0));
        var legR = ModelKit.Pivot(root, "legR", new Vector3(0.12f, hipY, 0));
        foreach (var leg in (ReadOnlySpan<SceneObject>)[legL, legR])
        {
            ModelKit.Part(leg, "leg", MeshShape.Box, new Vector3(0.18f, 0.88f, 0.2f), new Vector3(0, -0.44f, 0), ModelKit.Paint(legs));
            if (Seated)
            {
                leg.LocalEulerAngles = new Vector3(-80, 0, 0);
            }
        }

        ModelKit.Part(root, "torso", MeshShape.Box, new Vector3(0.46f, 0.62f, 0.26f), new Vector3(0, hipY + 0.32f, 0), ModelKit.Paint(body));
        var armL = ModelKit.Pivot(root, "armL", new Vector3(-0.3f, hipY + 0.58f, 0));
        var armR = ModelKit.Pivot(root, "armR", new Vector3(0.3f, hipY + 0.58f, 0));
        foreach (var arm in (ReadOnlySpan<SceneObject>)[armL, armR])
        {
            ModelKit.Part(arm, "arm", MeshShape.Box, new Vector3(0.13f, 0.6f, 0.15f), new Vector3(0, -0.3f, 0), ModelKit.Paint(body));
        }

        ModelKit.Part(root, "head", MeshShape.Sphere, new Vector3(0.3f), new Vector3(0, hipY + 0.82f, 0), skin);
        Decorate(root, hipY);

        var animator = Object.GetComponent<Animator>();
        if (animator is not null && !Seated)
        {
            Swing(animator, legL, 28f, false);
            Swing(animator, legR, 28f, true);
            Swing(animator, armL, 22f, true);
            Swing(animator, armR, 22f, false);
        }
    }

    private static void Swing(Animator animator, SceneObject limb, float degrees, bool opposite)
    {
        float a = opposite ? -degrees : degrees;
        animator.Clips.Add(new AnimationClip { Flag = "walk", WhenValue = true, Target = limb, Property = AnimatedProperty.Rotation, From = new Vector3(a, 0, 0), To = new Vector3(-a, 0, 0), Duration = 0.42f, PingPong = true });
        animator.Clips.Add(new AnimationClip { Flag = "walk", WhenValue = false, Target = limb, Property = AnimatedProperty.Rotation, To = Vector3.Zero, Duration = 0.2f });
    }

    // At scale 1 the head's crown is 1.87 m up; adults come out at 1.72-1.78 m beside a bus whose
    // door is 2.1 m tall, and a child at about 1.27 m.
    private (string Body, string Legs, string Head, float Scale) Look() => Kind switch
    {
        "child" => ("#f2c618", "#3b5fa8", "#f1c9a5", 0.68f),
        "doctor" => ("#f4f4f2", "#dcdcdc", "#e9bf98", 0.93f),
        "police" => ("#1d2a55", "#1b2140", "#d9a77e", 0.95f),
        "banker" => ("#2f3238", "#26282c", "#e7c3a0", 0.93f),
        "driver" => ("#3d6f4a", "#2a2a30", "#d8a985", 0.93f),
        _ => (Civilian(Seed), "#44464f", "#e0b48c", 0.92f),
    };

    private static string Civilian(int seed) => (seed % 5) switch
    {
        0 => "#c0473a",
        1 => "#3a8fc0",
        2 => "#7a5ab8",
        3 => "#3fa55b",
        _ => "#d9843b",
    };

    private void Decorate(SceneObject root, float hipY)
    {
        switch (Kind)
        {
            case "police":
                ModelKit.Part(root, "cap", MeshShape.Cylinder, new Vector3(0.32f, 0.1f, 0.32f), new Vector3(0, hipY + 0.98f, 0), ModelKit.Paint("#141a33"));
                break;
            case "doctor":
                ModelKit.Part(root, "cross", MeshShape.Box, new Vector3(0.12f, 0.12f, 0.02f), new Vector3(-0.1f, hipY + 0.5f, 0.14f), ModelKit.Paint("#d23a3a"));
                break;
            case "banker":
                ModelKit.Part(root, "tie", MeshShape.Box, new Vector3(0.06f, 0.34f, 0.02f), new Vector3(0, hipY + 0.42f, 0.14f), ModelKit.Paint("#b5302f"));
                ModelKit.Part(root, "case", MeshShape.Box, new Vector3(0.36f, 0.26f, 0.1f), new Vector3(0.42f, hipY - 0.12f, 0), ModelKit.Paint("#5a3a22"));
                break;
            case "child":
                ModelKit.Part(root, "bag", MeshShape.Box, new Vector3(0.34f, 0.4f, 0.16f), new Vector3(0, hipY + 0.34f, -0.2f), ModelKit.Paint("#d2452f"));
                break;
        }
    }
}
