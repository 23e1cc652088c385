using Kerbside.Engine.Core;

namespace Kerbside.Engine.UI;

/// <summary>One call wired in the scene: a public routine of a component on a target object,
/// with an optional int, float or string argument, resolved once when the scene is built.</summary>
public sealed class PersistentListener(string description, Action invoke)
{
    /// <summary>A wired call of <paramref name="routine"/> on <paramref name="target"/>; an error in
    /// it is reported against that script and routine.</summary>
    public PersistentListener(Component target, string routine, Action invoke)
        : this($"{target?.GetType().Name}.{routine}", invoke)
    {
        Target = target;
        Routine = routine;
    }

    public string Description { get; } = description;

    /// <summary>The component whose routine is called, when known.</summary>
    public Component? Target { get; }

    public string? Routine { get; }

    internal Action Invoke { get; } = invoke;
}

/// <summary>A button's click listeners: the wired ones in order, then those added at run time.
/// A click runs the listeners as they were when it began: one added during a click first runs on
/// the next click, one removed during a click still runs in this one.</summary>
public sealed class ClickEvent
{
    // Replaced, never changed in place, so a click walks a snapshot without copying.
    private PersistentListener[] persistent = [];
    private Action[] runtime = [];

    public IReadOnlyList<PersistentListener> Persistent => persistent;

    public int RuntimeCount => runtime.Length;

    public void AddPersistent(PersistentListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistent = [.. persistent, listener];
    }

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime = [.. runtime, listener];
    }

    /// <summary>Removes the last registration of the listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(runtime, listener);
        if (i < 0)
        {
            return;
        }

        var next = new Action[runtime.Length - 1];
        Array.Copy(runtime, next, i);
        Array.Copy(runtime, i + 1, next, i, runtime.Length - i - 1);
        runtime = next;
    }

    public void RemoveAllListeners() => runtime = [];

    /// <summary>Calls every listener; an exception in one is reported and the rest still run.
    /// <paramref name="source"/> is the component that raised the event (a button's click, a path
    /// mover's arrival), named in the report when a listener has no target of its own.</summary>
    public void Invoke(Component source, string what = "click")
    {
        var wired = persistent;
        var added = runtime;
        foreach (var l in wired)
        {
            try
            {
                l.Invoke();
            }
            catch (Exception e)
            {
                if (l.Target is { } target)
                {
                    source.Engine.ReportError(target, l.Routine ?? what, e);
                }
                else
                {
                    source.Engine.ReportError(source, $"{what} {l.Description}", e);
                }
            }
        }

        foreach (var a in added)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                // A listener that is a script's routine is reported as that script's; lambdas
                // are reported against the button.
                if (a.Target is Component target)
                {
                    source.Engine.ReportError(target, a.Method.Name, e);
                }
                else
                {
                    source.Engine.ReportError(source, $"{what} listener", e);
                }
            }
        }
    }
}
