namespace Dentworks.Engine;

/// <summary>
/// A scene object: a transform, a list of components, a name, tag, layer and active switch.
/// Created in the current host's active scene, under a parent, or as a template outside every scene. Its host is
/// fixed when it is made (the parent's, else the current one) and is where everything on it reports and registers.
/// Only a template made with no host on the thread (an asset store used on its own) has none.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new(4);
    private readonly GameHost? host;
    private string tag = Untagged;
    private int layer;
    private bool activeSelf = true;
    internal bool activeInHierarchy;

    /// <summary>Creates a root object in the active scene of the current host.</summary>
    public GameObject(string name = "GameObject")
        : this(name, null, false)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/> (its scene, or its template).</summary>
    public GameObject(string name, Transform? parent)
        : this(name, parent, false)
    {
    }

    private GameObject(string name, Transform? parent, bool template)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null)
        {
            host = parent.GameObject.host;
            IsTemplate = parent.GameObject.IsTemplate;
            Transform.SetParentInternal(parent, false);
            activeInHierarchy = !IsTemplate && parent.GameObject.ActiveInHierarchy;
        }
        else if (template)
        {
            host = GameHost.CurrentOrNull;
            IsTemplate = true;
        }
        else
        {
            host = GameHost.Current;
            host.SceneManager.AddRoot(this);
            activeInHierarchy = true;
        }
    }

    /// <summary>
    /// Creates the root of a template: an authored object that code clones, living outside every scene and
    /// never receiving lifecycle calls. Children created under it are part of the template.
    /// </summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    /// <summary>Creates a user-interface object: its transform is a <see cref="RectTransform"/> (a canvas root when <paramref name="parent"/> is null).</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.ReplaceTransform(new RectTransform());
        return go;
    }

    /// <summary>The host the object lives in; a template made outside any host has none and says so here.</summary>
    internal GameHost Host => host ?? throw new InvalidOperationException(
        $"'{Name}' is a template made with no game host on the thread; it belongs to no host until it is cloned into one.");

    internal GameHost? HostOrNull => host;

    internal override GameHost? OwningHost => host;

    /// <summary>The scene the object's root belongs to; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate { get; internal set; }

    public Transform Transform { get; private set; }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                AssetLog.Error(host, $"Layer {value} of {Name} is outside 0..31; kept {layer}.", Name);
                return;
            }

            if (layer == value)
            {
                return;
            }

            layer = value;
            foreach (var c in components)
            {
                c.EngineLayerChanged();
            }
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active; always false for templates.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    internal List<Component> ComponentList => components;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        activeSelf = value;
        if (!IsTemplate)
        {
            Host.Scheduler.RefreshActive(this);
        }
    }

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponentInternal(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AddComponentInternal(component);
        return component;
    }

    internal void AddComponentInternal(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object {Name}.");
        }

        if (component is Transform)
        {
            throw new InvalidOperationException($"{Name} already has a transform.");
        }

        component.Attach(this);
        components.Add(component);
        if (!IsTemplate)
        {
            Host.Scheduler.OnComponentAdded(component);
        }
    }

    /// <summary>Swaps the plain transform for a subclass (a UI rect) keeping parent, children and pose.</summary>
    internal void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.CopyHierarchyFrom(old);
        components[0] = replacement;
        Transform = replacement;
        old.MarkDestroyed();
    }

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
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
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsActiveForSearch)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>Depth first, this object first; <paramref name="results"/> is cleared first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !IsActiveForSearch)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }

        foreach (var child in Transform.ChildList)
        {
            child.GameObject.CollectInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.IsActiveForSearch)
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.IsActiveForSearch)
            {
                continue;
            }

            foreach (var c in go.components)
            {
                if (c is T found && !c.IsDestroyed)
                {
                    list.Add(found);
                }
            }
        }

        return [.. list];
    }

    // Templates are never active in a scene, but code searches them while building and cloning.
    private bool IsActiveForSearch => IsTemplate ? ActiveSelfAndAncestors : activeInHierarchy;

    private bool ActiveSelfAndAncestors
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The first active object with this name in scene order; a path "a/b" searches below a root named "a".</summary>
    public static GameObject? Find(string name) => GameHost.Current.World.FindByName(name);

    public static GameObject? FindWithTag(string tag) => GameHost.Current.World.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        GameHost.Current.World.FindAllWithTag(tag, list, false);
        return [.. list];
    }
}
