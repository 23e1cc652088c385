using Kerbside.Engine.Animation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Core;

/// <summary>
/// A loaded (or loading) scene: its objects, their per-frame work, its physics world, its running
/// sequences and its environment. Built off-screen, then made current by the
/// <see cref="SceneManager"/>; objects only go live once the scene is loaded.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = [];
    private readonly List<Script> pendingStarts = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<IUpdatable> updatables = [];
    private readonly List<ILateUpdatable> lateUpdatables = [];
    private readonly List<IFixedUpdatable> fixedUpdatables = [];
    private readonly List<Animator> animators = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Widget> widgets = [];
    private int nextOrder;
    private long liveStamp;

    public Scene(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Sequences = new SequenceRunner(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>True once the scene is the current one; objects are live only then.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Root objects in creation order.</summary>
    public List<SceneObject> Roots { get; } = [];

    /// <summary>Changes whenever a component of the scene becomes live or dormant, or an object
    /// changes parent: a walk of the live components, in scene order, that was made when it had
    /// the value it has now still holds. Read it once per frame, after the engine has stepped.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Changes whenever what a copy of static geometry was made from may have changed:
    /// a static object's world pose went stale (it, or a parent, moved, turned or was scaled), an
    /// object turned static or stopped being so, or a renderer on a static object was given another
    /// mesh or material. A renderer that merged static meshes when it had the value it has now may
    /// keep them as they are; with <see cref="LayoutVersion"/> it also knows none left the scene.
    /// Read it once per frame, after the engine has stepped.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Every object of the scene in creation order (destroyed ones leave at frame end).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public SequenceRunner Sequences { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    public SceneEnvironment Environment { get; } = new();

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Every widget of the scene in the order they were added (draw order: later on top
    /// within a layer), live or not; destroyed ones leave at frame end.</summary>
    public IReadOnlyList<Widget> Widgets => widgets;

    internal SceneIndex Index { get; } = new();

    /// <summary>Counts objects whose world pose went stale (clean to dirty); a reader that saw
    /// every pose it cares about clean at one count knows none has moved while it stands.</summary>
    internal long PoseEpoch { get; set; }

    /// <summary>Creates an object, active by default, as the last child of <paramref name="parent"/>
    /// or as the last root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(this, name) { Order = nextOrder++ };
        if (!active)
        {
            o.SetActive(false);
        }

        objects.Add(o);
        Index.Add(o);
        o.SetParentInternal(parent);
        if (parent is null)
        {
            Roots.Add(o);
        }
        else
        {
            parent.ChildrenAdd(o);
        }

        o.RefreshActive();
        return o;
    }

    /// <summary>First active object with the tag, in scene order, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Index.FirstActiveWithTag(tag);

    /// <summary>The objects with a tag as a group a per-frame caller can keep; its
    /// <see cref="TagGroup.FirstActive"/> answers what <see cref="FindWithTag"/> does without
    /// looking the tag up again.</summary>
    public TagGroup Tagged(string tag) => Index.Group(tag);

    /// <summary>Every active object with the tag, in scene order (allocates; not for per-frame use).</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Index.AllActiveWithTag(tag, list);
        return [.. list];
    }

    public void FindAllWithTag(string tag, List<SceneObject> into) => Index.AllActiveWithTag(tag, into);

    /// <summary>First active object with the name, or null.</summary>
    public SceneObject? Find(string name) => Index.FirstActiveNamed(name);

    /// <summary>First object with the name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name) => Index.FirstNamed(name);

    /// <summary>The camera that draws: the live camera with the highest depth; among equals, the
    /// one that went live last.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (c.IsLive && (best is null || c.Depth > best.Depth || (c.Depth == best.Depth && c.LiveSince >= best.LiveSince)))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    internal long NextLiveStamp() => ++liveStamp;

    internal void QueueStart(Script s) => pendingStarts.Add(s);

    internal void LayoutChanged() => LayoutVersion++;

    internal void StaticChanged() => StaticVersion++;

    internal void QueueDestroy(SceneObject o)
    {
        if (o.DestroyQueued || o.IsDestroyed)
        {
            return;
        }

        o.DestroyQueued = true;
        destroyQueue.Add(o);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is IUpdatable u)
        {
            updatables.Add(u);
        }

        if (c is ILateUpdatable l)
        {
            lateUpdatables.Add(l);
        }

        if (c is IFixedUpdatable f)
        {
            fixedUpdatables.Add(f);
        }

        if (c is Animator a)
        {
            animators.Add(a);
        }

        if (c is Camera cam)
        {
            cameras.Add(cam);
        }

        if (c is Widget w)
        {
            widgets.Add(w);
        }
    }

    // ---- frame phases (called by GameEngine.Step in this order) ---------------------------------

    internal void RunFixed(float step)
    {
        for (int i = 0; i < fixedUpdatables.Count; i++)
        {
            var f = fixedUpdatables[i];
            var c = (Component)f;

            // A script activated in last frame's late phase has not had its Start yet; it must
            // not be driven before it has set itself up.
            if (c.IsLive && c is not Script { Started: false })
            {
                try
                {
                    f.FixedUpdate(step);
                }
                catch (Exception e)
                {
                    Engine.ReportError(c, "FixedUpdate", e);
                }
            }
        }

        Physics.Step(step);
        Physics.DispatchEvents();
    }

    internal void RunStarts()
    {
        // Starts may activate objects whose scripts then queue their own start: the list grows
        // while we walk it by index, and those run in this same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var s = pendingStarts[i];
            s.StartQueued = false;
            if (s.Started || !s.IsLive)
            {
                continue;
            }

            s.Started = true;
            try
            {
                ((IStartable)s).Start();
            }
            catch (Exception e)
            {
                Engine.ReportError(s, "Start", e);
            }
        }

        pendingStarts.Clear();
    }

    internal void RunUpdates()
    {
        int count = updatables.Count;
        for (int i = 0; i < count; i++)
        {
            var u = updatables[i];
            var c = (Component)u;
            if (!c.IsLive || (c is Script { Started: false }))
            {
                continue;
            }

            try
            {
                u.Update();
            }
            catch (Exception e)
            {
                Engine.ReportError(c, "Update", e);
            }
        }

        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsLive)
            {
                a.Tick(dt);
            }
        }
    }

    internal void RunLate()
    {
        for (int i = 0; i < lateUpdatables.Count; i++)
        {
            var l = lateUpdatables[i];
            var c = (Component)l;
            if (!c.IsLive || c is Script { Started: false })
            {
                continue;
            }

            try
            {
                l.LateUpdate();
            }
            catch (Exception e)
            {
                Engine.ReportError(c, "LateUpdate", e);
            }
        }
    }

    internal void FlushDestroys()
    {
        if (destroyQueue.Count == 0)
        {
            return;
        }

        // A destroy handler may queue more destroys; they are flushed in this same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o.IsDestroyed)
            {
                continue;
            }

            o.DetachFromParentList();
            o.MarkDestroyed();
            RemoveSubtree(o);
        }

        destroyQueue.Clear();
        updatables.RemoveAll(static u => ((Component)u).IsDestroyed);
        lateUpdatables.RemoveAll(static u => ((Component)u).IsDestroyed);
        fixedUpdatables.RemoveAll(static u => ((Component)u).IsDestroyed);
        animators.RemoveAll(static a => a.IsDestroyed);
        cameras.RemoveAll(static c => c.IsDestroyed);
        widgets.RemoveAll(static w => w.IsDestroyed);
        objects.RemoveAll(static o => o.IsDestroyed);
    }

    private void RemoveSubtree(SceneObject o)
    {
        Index.Remove(o);
        for (int i = 0; i < o.ChildCount; i++)
        {
            RemoveSubtree(o.GetChild(i));
        }
    }

    // ---- loading --------------------------------------------------------------------------------

    /// <summary>Makes the scene current: every object goes live, starts are queued in scene order.</summary>
    internal void MarkLoaded()
    {
        IsLoaded = true;
        for (int i = 0; i < Roots.Count; i++)
        {
            Roots[i].RefreshActive();
        }
    }

    /// <summary>Ends the scene: stops its sequences, destroys every object except the survivors,
    /// which are handed back so the next scene can adopt them.</summary>
    internal List<SceneObject> Unload()
    {
        Sequences.Clear();

        // A survivor whose start was still queued here must be queued again by the next scene.
        foreach (var s in pendingStarts)
        {
            s.StartQueued = false;
        }

        pendingStarts.Clear();
        Physics.BeginDiscard();
        var survivors = new List<SceneObject>();
        foreach (var root in Roots.ToArray())
        {
            if (root.KeepAcrossLoads && !root.IsDestroyed && !root.DestroyQueued)
            {
                survivors.Add(root);
                continue;
            }

            root.MarkDestroyed();
        }

        IsLoaded = false;
        foreach (var s in survivors)
        {
            s.RefreshActive();
            Roots.Remove(s);
        }

        Physics.Clear();
        return survivors;
    }

    /// <summary>Takes over an object kept from the previous scene.</summary>
    internal void Adopt(SceneObject root)
    {
        root.MoveToScene(this);
        AdoptSubtree(root);
        Roots.Add(root);
        root.RefreshActive();
    }

    private void AdoptSubtree(SceneObject o)
    {
        o.Order = nextOrder++;
        objects.Add(o);
        Index.Add(o);
        foreach (var c in o.Components)
        {
            OnComponentAdded(c);
        }

        foreach (var child in o.Children)
        {
            AdoptSubtree(child);
        }
    }

    // ---- event delivery (used by physics and the UI) -------------------------------------------

    internal void DeliverTriggerEnter(SceneObject target, Collider other) =>
        Deliver<ITriggerEnterHandler, Collider>(target, other, "OnTriggerEnter", static (h, c) => h.OnTriggerEnter(c));

    internal void DeliverTriggerStay(SceneObject target, Collider other) =>
        Deliver<ITriggerStayHandler, Collider>(target, other, "OnTriggerStay", static (h, c) => h.OnTriggerStay(c));

    internal void DeliverTriggerExit(SceneObject target, Collider other) =>
        Deliver<ITriggerExitHandler, Collider>(target, other, "OnTriggerExit", static (h, c) => h.OnTriggerExit(c));

    internal void DeliverCollisionStart(SceneObject target, Collision collision) =>
        Deliver<ICollisionStartHandler, Collision>(target, collision, "OnCollisionStart", static (h, c) => h.OnCollisionStart(c));

    // The calls are static lambdas, made once, so delivering an event allocates nothing.
    private void Deliver<THandler, TEvent>(SceneObject target, TEvent e, string routine, Action<THandler, TEvent> call)
        where THandler : class
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        // By index: a handler may add components to its own object.
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is THandler h && !list[i].IsDestroyed)
            {
                try
                {
                    call(h, e);
                }
                catch (Exception ex)
                {
                    Engine.ReportError(list[i], routine, ex);
                }
            }
        }
    }
}
