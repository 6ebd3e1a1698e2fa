namespace Engine;

/// <summary>
/// An object of a scene: it carries components and children, can be switched on and off,
/// and may be marked to survive the loading of another scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf = true;
    private bool _survivesSceneLoads;

    /// <summary>Creates a root object in the world.</summary>
    public SceneObject(string name = "Object")
        : this(name, detached: false)
    {
    }

    internal SceneObject(string name, bool detached)
    {
        Name = name;
        if (!detached)
        {
            World.AddRoot(this);
        }
    }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Name of the scene the object (or its root) belongs to; survivors keep theirs.</summary>
    public string SceneName { get; internal set; } = "";

    /// <summary>A stored value; see <see cref="HideFlagBits"/> for what the bits mean.</summary>
    public int HideFlags { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>True when the object's root is kept when another scene loads in single mode.</summary>
    public bool SurvivesSceneLoads => Root._survivesSceneLoads;

    public SceneObject Root => Parent is null ? this : Parent.Root;

    public int SiblingIndex => Parent is null ? World.RootIndex(this) : Parent._children.IndexOf(this);

    /// <summary>Keeps the object's root when another scene loads in single mode.</summary>
    public void KeepAcrossSceneLoads() => Root._survivesSceneLoads = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        if (ActiveInHierarchy)
        {
            CreatePendingComponents();
        }
    }

    /// <summary>Moves the object under another parent (null: to the world's roots), keeping its local placement.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }
        Detach();
        AttachTo(parent);
        if (ActiveInHierarchy)
        {
            CreatePendingComponents();
        }
    }

    /// <summary>Makes the object the last of its siblings, so it draws on top of them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            World.MoveRootLast(this);
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var component = AddComponentUncreated(type);
        if (ActiveInHierarchy)
        {
            component.RunCreation();
        }
        return component;
    }

    internal Component AddComponentUncreated(Type type)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create component '{type.FullName}'."));
        component.Owner = this;
        _components.Add(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type) => _components.FirstOrDefault(type.IsInstanceOfType);

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }
        foreach (var c in _components.OfType<T>())
        {
            yield return c;
        }
        foreach (var child in _children.ToArray())
        {
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
            {
                yield return c;
            }
        }
    }

    /// <summary>Finds a descendant by a path of child names, such as "Box/Con_Button/Button_Confirm".</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            current = current._children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>
    /// Clones this object with its children and components under <paramref name="parent"/> (null: a root),
    /// keeping local placement. References between the clone's own objects point into the clone.
    /// </summary>
    public SceneObject Clone(SceneObject? parent)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var clone = ObjectCloner.Clone(this);
        clone.AttachTo(parent);
        if (clone.ActiveInHierarchy)
        {
            clone.CreatePendingComponents();
        }
        return clone;
    }

    internal void AttachTo(SceneObject? parent)
    {
        if (parent is null)
        {
            World.AddRoot(this);
            return;
        }
        Parent = parent;
        parent._children.Add(this);
    }

    internal void AddChildDetached(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void CreatePendingComponents()
    {
        if (IsDestroyed || !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _components.ToArray())
        {
            if (!c.IsCreated && !c.IsDestroyed)
            {
                c.RunCreation();
            }
        }
        foreach (var child in _children.ToArray())
        {
            child.CreatePendingComponents();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void Detach()
    {
        if (Parent is null)
        {
            World.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
            Parent = null;
        }
    }

    private protected override void DestroyNow()
    {
        MarkDestroyed();
        foreach (var child in _children.ToArray())
        {
            Destroy(child);
        }
        foreach (var c in _components.ToArray())
        {
            Destroy(c);
        }
        Detach();
    }
}
