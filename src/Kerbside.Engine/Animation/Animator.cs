using System.Numerics;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.Animation;

public enum AnimatedProperty
{
    Position,
    Rotation,
    Scale,
}

/// <summary>
/// A small clip declared in scene data: while <see cref="Flag"/> holds <see cref="WhenValue"/>, move
/// the target's local position, local Euler rotation or local scale to <see cref="To"/> over
/// <see cref="Duration"/> seconds of game time. With <see cref="PingPong"/> the value swings between
/// <see cref="From"/> and <see cref="To"/> for as long as the flag holds (legs while walking).
/// </summary>
public sealed class AnimationClip
{
    public string Flag { get; set; } = "";

    [Scenes.SceneName("when")]
    public bool WhenValue { get; set; } = true;

    /// <summary>The animated object; null means the animator's own object.</summary>
    public SceneObject? Target { get; set; }

    public AnimatedProperty Property { get; set; }

    public Vector3 To { get; set; }

    /// <summary>Only used by ping-pong clips.</summary>
    public Vector3 From { get; set; }

    /// <summary>Seconds of game time; for ping-pong clips, one swing.</summary>
    public float Duration { get; set; } = 1f;

    public bool PingPong { get; set; }
}

/// <summary>
/// Named bool flags that drive declared clips. Disabling the animator freezes the pose where it is;
/// flags can still be set and take effect when it is enabled again.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private readonly List<Track> tracks = [];

    public List<AnimationClip> Clips { get; } = [];

    /// <summary>Plays back at this many times game speed.</summary>
    public float Speed { get; set; } = 1f;

    public bool GetBool(string name) => flags.TryGetValue(name, out bool v) && v;

    /// <summary>Sets a flag. Clips start only when the value changes (or is set the first time):
    /// scripts that set the same value every frame must not restart the motion each frame.</summary>
    public void SetBool(string name, bool value)
    {
        if (flags.TryGetValue(name, out bool old) && old == value)
        {
            return;
        }

        flags[name] = value;

        // A swing lasts only while its flag holds; ending it here keeps the per-frame advance free
        // of flag look-ups.
        foreach (var t in tracks)
        {
            t.EndSwing(name, value);
        }

        foreach (var clip in Clips)
        {
            if (clip.Flag != name)
            {
                continue;
            }

            var track = FindTrack(clip.Target ?? Object, clip.Property);
            if (clip.WhenValue == value)
            {
                track.Begin(clip);
            }
        }
    }

    /// <summary>Advances every running clip by <paramref name="dt"/> seconds of game time.
    /// Called by the scene after the per-frame routines while the animator is live.</summary>
    internal void Tick(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        foreach (var t in tracks)
        {
            t.Advance(dt * Speed);
        }
    }

    private Track FindTrack(SceneObject target, AnimatedProperty property)
    {
        foreach (var t in tracks)
        {
            if (t.Target == target && t.Property == property)
            {
                return t;
            }
        }

        var track = new Track(target, property);
        tracks.Add(track);
        return track;
    }

    /// <summary>The one clip currently moving one property of one object.</summary>
    private sealed class Track(SceneObject target, AnimatedProperty property)
    {
        private AnimationClip? clip;
        private Vector3 start;
        private float elapsed;

        public SceneObject Target { get; } = target;

        public AnimatedProperty Property { get; } = property;

        public void Begin(AnimationClip c)
        {
            clip = c;
            start = Read();
            elapsed = 0f;
        }

        /// <summary>Stops a ping-pong clip whose flag has just left the value it swings for; the
        /// pose stays where the swing was.</summary>
        public void EndSwing(string flag, bool value)
        {
            if (clip is { PingPong: true } c && c.WhenValue != value && c.Flag == flag)
            {
                clip = null;
            }
        }

        public void Advance(float dt)
        {
            if (clip is null)
            {
                return;
            }

            elapsed += dt;
            if (clip.PingPong)
            {
                float period = Math.Max(clip.Duration, 0.01f);
                float phase = elapsed / period;
                float u = 0.5f - (0.5f * MathF.Cos(phase * MathF.PI));
                Write(Vector3.Lerp(clip.From, clip.To, u));
                return;
            }

            float k = clip.Duration <= 0f ? 1f : Math.Min(1f, elapsed / clip.Duration);
            float eased = k * k * (3f - (2f * k));
            Write(Vector3.Lerp(start, clip.To, eased));
            if (k >= 1f)
            {
                clip = null;
            }
        }

        private Vector3 Read() => Property switch
        {
            AnimatedProperty.Position => Target.LocalPosition,
            AnimatedProperty.Rotation => Unwrap(Target.LocalEulerAngles),
            _ => Target.LocalScale,
        };

        private void Write(Vector3 v)
        {
            switch (Property)
            {
                case AnimatedProperty.Position:
                    Target.LocalPosition = v;
                    break;
                case AnimatedProperty.Rotation:
                    Target.LocalEulerAngles = v;
                    break;
                default:
                    Target.LocalScale = v;
                    break;
            }
        }

        // Read angles back in -180..180 so a tween to a small negative angle takes the short way.
        private static Vector3 Unwrap(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));

        private static float Signed(float a) => a > 180f ? a - 360f : a;
    }
}
