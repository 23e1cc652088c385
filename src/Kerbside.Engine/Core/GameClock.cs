namespace Kerbside.Engine.Core;

/// <summary>
/// The engine's clock. Game time advances by real time × <see cref="TimeScale"/>; real time is the
/// run's own unscaled clock (frames of 1/60 s in fast runs). One per engine, never static.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Seconds of game time since the engine started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Seconds of real (unscaled) time since the engine started.</summary>
    public double RealTime { get; private set; }

    /// <summary>This frame's game time step in seconds: real delta × time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>This frame's real time step in seconds (after clamping).</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Frames stepped so far; the current frame's number during a step.</summary>
    public long FrameCount { get; private set; }

    /// <summary>0 freezes game time (waits, physics, animators); per-frame routines still run.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>The fixed physics step in seconds of game time.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>Longest real step a frame may take; a stall does not become a leap.</summary>
    public const float MaxRealDelta = 0.1f;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }

        RealDeltaTime = Math.Min(realDelta, MaxRealDelta);
        DeltaTime = RealDeltaTime * timeScale;
        RealTime += RealDeltaTime;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
