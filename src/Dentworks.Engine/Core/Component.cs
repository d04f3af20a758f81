namespace Dentworks.Engine;

/// <summary>Base of everything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    // Owned by the scheduler (and the destruction queue for Destroyed).
    internal ComponentState state;

    // Which lifecycle methods the type overrides, so the scheduler calls only those.
    internal LifecycleFlags lifecycle;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal GameObject? OwnerOrNull => gameObject;

    /// <summary>The host of the object this component is on: where it registers, reports and finds its systems.</summary>
    internal GameHost Host => gameObject is { } go ? go.Host : throw NotAttached();

    /// <summary>The host, or null on a template made outside any host or before the component is added to an object.</summary>
    internal GameHost? HostOrNull => gameObject?.HostOrNull;

    internal override GameHost? OwningHost => HostOrNull;

    /// <summary>The error for a component made with <c>new</c> and never added to an object: it has no host to work in.</summary>
    internal InvalidOperationException NotAttached() =>
        new($"{GetType().Name} is not on a game object, so it belongs to no host: add it with GameObject.AddComponent.");

    /// <summary>Enabled as far as the engine is concerned: its enable calls have run and its disable calls have not.</summary>
    internal bool IsLive => state is ComponentState.StartPending or ComponentState.Live;

    internal bool HasAwoken => state != ComponentState.Created;

    // Authoring mistakes are reported wherever the component is: in its host's log, or, on a template outside any
    // host or before it is added to an object, as an asset's would be.
    internal void LogError(string message, string? context = null) => AssetLog.Error(HostOrNull, message, context);

    internal void LogWarning(string message, string? context = null) => AssetLog.Warning(HostOrNull, message, context);

    internal void MarkDestroyed()
    {
        state = ComponentState.Destroyed;
        IsDestroyed = true;
    }

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Name = owner.Name;
        lifecycle = LifecycleFlags.Of(GetType());
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Called once when the component becomes part of an active scene object (before OnEnable).</summary>
    internal virtual void EngineAwake()
    {
    }

    /// <summary>Engine components hook enable/disable here without taking the game's virtuals.</summary>
    internal virtual void EngineEnabledChanged(bool enabled)
    {
    }

    internal virtual void EngineDestroy()
    {
    }

    /// <summary>The owning object's layer changed (colliders move their shapes to it).</summary>
    internal virtual void EngineLayerChanged()
    {
    }

    /// <summary>Engine components with run-time state copy it here when cloned (authored fields are copied already).</summary>
    internal virtual void EngineCloneFrom(Component source)
    {
    }
}
