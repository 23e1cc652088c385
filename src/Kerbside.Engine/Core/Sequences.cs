namespace Kerbside.Engine.Core;

/// <summary>What a timed sequence yields: wait this many seconds of game time.</summary>
public readonly record struct WaitFor(float Seconds);

/// <summary>One running timed sequence. Ends at its end, on an exception (logged) or when its
/// scene unloads; nothing else stops it.</summary>
public sealed class Sequence
{
    internal Sequence(Script owner, IEnumerator<WaitFor> routine, string name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Script Owner { get; }

    public string Name { get; }

    public bool Finished { get; internal set; }

    /// <summary>Game time, in seconds, at which the current wait ends.</summary>
    public double DueTime { get; internal set; }

    internal IEnumerator<WaitFor> Routine { get; }

    internal long LastAdvancedFrame { get; set; }
}

/// <summary>
/// The scene's timed sequences. Waits count game time; a wait that follows a resumed wait counts
/// from the earlier wait's due time, so chains do not drift with the frame rate.
/// </summary>
public sealed class SequenceRunner
{
    private readonly Scene scene;
    private readonly List<Sequence> running = [];

    internal SequenceRunner(Scene scene) => this.scene = scene;

    public int Count => running.Count;

    /// <summary>The sequences still running, in start order (tests and diagnostics).</summary>
    public IReadOnlyList<Sequence> Running => running;

    internal Sequence Start(Script owner, IEnumerator<WaitFor> routine, string name)
    {
        var clock = scene.Engine.Time;
        var sequence = new Sequence(owner, routine, ShortName(name)) { DueTime = clock.GameTime, LastAdvancedFrame = clock.FrameCount };
        if (Advance(sequence, clock.GameTime))
        {
            running.Add(sequence);
        }

        return sequence;
    }

    /// <summary>Resumes every sequence whose wait has passed. Called once per frame, after the
    /// per-frame routines.</summary>
    internal void Run()
    {
        var clock = scene.Engine.Time;
        double now = clock.GameTime;
        long frame = clock.FrameCount;

        // Sequences started while this loop runs are appended and looked at in this pass; they
        // were advanced in this frame already, so the frame check skips them.
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Finished || s.LastAdvancedFrame >= frame || now < s.DueTime)
            {
                continue;
            }

            s.LastAdvancedFrame = frame;
            Advance(s, s.DueTime);
        }

        running.RemoveAll(static s => s.Finished);
    }

    internal void Clear()
    {
        // Disposing runs the routines' finally blocks, which may start sequences of their own:
        // work on a copy and drop those too.
        var ending = running.ToArray();
        running.Clear();
        foreach (var s in ending)
        {
            s.Finished = true;
            try
            {
                s.Routine.Dispose();
            }
            catch (Exception e)
            {
                scene.Engine.ReportError(s.Owner, s.Name, e);
            }
        }

        foreach (var s in running)
        {
            s.Finished = true;
        }

        running.Clear();
    }

    /// <summary>Runs the routine to its next wait. Returns false when it ended.</summary>
    private bool Advance(Sequence s, double from)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            scene.Engine.ReportError(s.Owner, s.Name, e);
            more = false;
        }

        if (!more)
        {
            s.Finished = true;
            return false;
        }

        // A NaN wait would never compare as due and never as not due: treat it as no wait.
        float wait = s.Routine.Current.Seconds;
        s.DueTime = from + (wait > 0f ? wait : 0f);
        return true;
    }

    private static string ShortName(string expression)
    {
        int paren = expression.IndexOf('(', StringComparison.Ordinal);
        return paren > 0 ? expression[..paren] : expression;
    }
}
