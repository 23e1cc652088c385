using System.Numerics;

namespace Kerbside.Engine.Core;

/// <summary>
/// A node of a scene: name, tag, own active flag, transform, ordered children and components.
/// It is active in the scene only while it and all its parents are active. Destroying takes effect
/// at the end of the frame, so everything that receives the same event still sees the object.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private string tag = "Untagged";
    private string name;
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    private bool isStatic;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        this.name = name;
    }

    public Scene Scene { get; internal set; }

    public string Name
    {
        get => name;
        set
        {
            if (name == value)
            {
                return;
            }

            // A destroyed object has left the index and must not come back into it.
            if (!IsDestroyed)
            {
                Scene.Index.Rename(this, name, value);
            }

            name = value;
        }
    }

    /// <summary>Compared by scripts as an exact, case-sensitive string.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value)
            {
                return;
            }

            // A destroyed object has left the index and must not come back into it.
            if (!IsDestroyed)
            {
                Scene.Index.Retag(this, tag, value);
            }

            tag = value;
        }
    }

    /// <summary>Static objects never move; the renderer may merge their meshes.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic != value)
            {
                isStatic = value;
                Scene.StaticChanged();
            }
        }
    }

    /// <summary>Kept when another scene replaces this one (only honoured on root objects).</summary>
    public bool KeepAcrossLoads { get; set; }

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Creation order within the scene; look-ups return the earliest match.</summary>
    internal int Order { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    public SceneObject GetChild(int index) => children[index];

    /// <summary>First child with that name, searched depth-first, including inactive ones.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }

            var deeper = c.FindChild(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    public void SetParent(SceneObject? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'");
            }
        }

        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Scene.LayoutChanged();
        parent?.children.Remove(this);
        Scene.Roots.Remove(this);
        parent = newParent;
        if (parent is null)
        {
            Scene.Roots.Add(this);
        }
        else
        {
            parent.children.Add(this);
        }

        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
        }
        else
        {
            MarkDirty();
        }

        RefreshActive();
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        components.Add(component);
        Scene.OnComponentAdded(component);
        component.Attach(this);
        return component;
    }

    /// <summary>The first component of that type (or a subtype), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every component of that type, in attachment order.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        int n = 0;
        foreach (var c in components)
        {
            if (c is T)
            {
                n++;
            }
        }

        var result = new T[n];
        n = 0;
        foreach (var c in components)
        {
            if (c is T t)
            {
                result[n++] = t;
            }
        }

        return result;
    }

    /// <summary>First component of the type on this object or any descendant.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroyed at the end of the frame, with its children and components.</summary>
    public void Destroy() => Scene.QueueDestroy(this);

    // ---- activation -------------------------------------------------------------------------

    internal void RefreshActive()
    {
        bool now = activeSelf && !IsDestroyed && (parent is null ? Scene.IsLoaded : parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;

        // Components are refreshed through an index loop: a component's handler may add
        // components, which are appended and refreshed by AddComponent itself.
        for (int i = 0; i < components.Count; i++)
        {
            components[i].RefreshLiveness();
        }

        for (int i = 0; i < children.Count; i++)
        {
            children[i].RefreshActive();
        }
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        foreach (var c in children)
        {
            c.MarkDestroyed();
        }

        ActiveInHierarchy = false;
        foreach (var c in components)
        {
            c.MarkDestroyed();
        }
    }

    internal void DetachFromParentList()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            Scene.Roots.Remove(this);
        }
    }

    internal void MoveToScene(Scene target)
    {
        Scene = target;
        foreach (var c in children)
        {
            c.MoveToScene(target);
        }
    }

    internal void SetParentInternal(SceneObject? p) => parent = p;

    internal void ChildrenAdd(SceneObject child) => children.Add(child);

    public override string ToString() => $"'{Name}' ({tag})";
}
