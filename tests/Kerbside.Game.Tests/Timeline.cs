using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Testing;
using Xunit;

namespace Kerbside.Game.Tests;

/// <summary>Fixture helpers shared by the stop and service tests.</summary>
internal static class Timeline
{
    /// <summary>Half a margin around each wait's due time: three frames.</summary>
    public const double Margin = 0.05;

    /// <summary>A trigger volume with the tag; its box collider is what a handler receives.</summary>
    public static BoxCollider Volume(this TestWorld world, string tag)
    {
        var o = world.Create("volume " + tag, tag: tag);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A sound whose clip is named after the field it is wired to, so the recorder's list
    /// reads like the script. The world only gives the call its reading, <c>World.Sound(holder, name)</c>.</summary>
    public static Sound Sound(this TestWorld _, SceneObject holder, string name)
    {
        var s = holder.AddComponent<Sound>();
        s.Clip = name;
        return s;
    }

    /// <summary>Steps whole frames until game time reaches <paramref name="gameTime"/> (or a
    /// frame budget runs out while the game is frozen).</summary>
    public static void StepUntil(this TestWorld world, double gameTime, int maxFrames = 20_000)
    {
        for (int i = 0; i < maxFrames && world.Engine.Time.GameTime < gameTime; i++)
        {
            world.Frames(1);
        }
    }

    /// <summary>Checks a sequence's timeline: the state right now must be the first entry's, and
    /// for each later entry (seconds after now, state from then on) the state just before its
    /// time is still the previous one and just after it is the new one.</summary>
    public static void Check(TestWorld world, Func<string> describe, params (double At, string State)[] changes)
    {
        double t0 = world.Engine.Time.GameTime;
        Assert.Equal(0, changes[0].At);
        Assert.Equal(changes[0].State, describe());
        for (int i = 1; i < changes.Length; i++)
        {
            world.StepUntil(t0 + changes[i].At - Margin);
            Assert.True(changes[i - 1].State == describe(), $"just before {changes[i].At} s: expected [{changes[i - 1].State}] got [{describe()}]");
            world.StepUntil(t0 + changes[i].At + Margin);
            Assert.True(changes[i].State == describe(), $"just after {changes[i].At} s: expected [{changes[i].State}] got [{describe()}]");
        }
    }

    public static string Join(this List<string> parts) => string.Join(' ', parts);
}
