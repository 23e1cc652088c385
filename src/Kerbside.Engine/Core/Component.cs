namespace Kerbside.Engine.Core;

/// <summary>
/// Something attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="OnAttached"/> when added to an object (the object may be inactive);</item>
/// <item><see cref="OnBecameLive"/> each time it becomes active in the scene and enabled;</item>
/// <item><see cref="OnBecameDormant"/> each time it stops being so (deactivated, disabled, destroyed);</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which its object was destroyed
/// or when its scene unloads.</item>
/// </list>
/// Components opt into per-frame work by implementing the handler interfaces in
/// <c>Lifecycle.cs</c>; nothing is called on a component that does not ask for it.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Scene Scene => Object.Scene;

    /// <summary>The object, or null before the component is attached.</summary>
    internal SceneObject? Owner => owner;

    public GameEngine Engine => Object.Scene.Engine;

    /// <summary>True when the component takes part in the scene: its object is active in the scene,
    /// it is enabled (for behaviours) and it is not destroyed.</summary>
    public bool IsLive { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Components without an enabled switch are always "enabled".</summary>
    internal virtual bool EnabledForLiveness => true;

    internal void Attach(SceneObject target)
    {
        owner = target;
        OnAttached();
        RefreshLiveness();
    }

    internal void RefreshLiveness()
    {
        bool live = !IsDestroyed && owner is not null && owner.ActiveInHierarchy && !owner.IsDestroyed && EnabledForLiveness;
        if (live == IsLive)
        {
            return;
        }

        IsLive = live;
        owner?.Scene.LayoutChanged();
        if (live)
        {
            OnBecameLive();
        }
        else
        {
            OnBecameDormant();
        }
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        RefreshLiveness();
        OnDestroyed();
    }

    protected virtual void OnAttached()
    {
    }

    protected virtual void OnBecameLive()
    {
    }

    protected virtual void OnBecameDormant()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{GetType().Name} on '{owner?.Name}'";
}

/// <summary>A component with an enabled switch.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Switching it off takes the component out of the scene's per-frame work at once.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            RefreshLiveness();
            OnEnabledChanged();
        }
    }

    internal override bool EnabledForLiveness => enabled;

    protected virtual void OnEnabledChanged()
    {
    }
}
