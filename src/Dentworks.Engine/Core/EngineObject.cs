namespace Dentworks.Engine;

/// <summary>
/// Base of everything with a lifetime: scene objects, components and assets.
/// Liveness is explicit (<see cref="EngineObjectExtensions.IsAlive"/>); equality is reference equality.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    public string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (end of frame for <see cref="Destroy(EngineObject?, float)"/>).</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            if (value)
            {
                EngineMarkedDestroyed();
            }
        }
    }

    private bool isDestroyed;

    /// <summary>Engine types that others cache by reference (meshes, filters) tell those caches here.</summary>
    internal virtual void EngineMarkedDestroyed()
    {
    }

    public int InstanceId { get; }

    public override string ToString() => Name.Length > 0 ? $"{Name} ({GetType().Name})" : GetType().Name;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        HostToDestroyIn(obj!).World.Destroy(obj!, delay);
    }

    /// <summary>Destroys the object at once. Prefer <see cref="Destroy(EngineObject?, float)"/> inside callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive())
        {
            return;
        }

        HostToDestroyIn(obj!).World.DestroyNow(obj!);
    }

    /// <summary>Keeps the root of this object's hierarchy alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go.IsAlive())
        {
            go!.Host.SceneManager.MoveToPersistent(go.Transform.Root.GameObject);
        }
    }

    /// <summary>The host an object lives in, or null for assets, which belong to no host.</summary>
    internal virtual GameHost? OwningHost => null;

    // Scene objects go in their own host's queue; an asset (or a component never added to an object) has none, so the
    // game that destroys it, the one on this thread, ends its life with its own frame.
    private static GameHost HostToDestroyIn(EngineObject obj) => obj.OwningHost ?? GameHost.Current;

    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false) where T : EngineObject
        => Cloner.Instantiate(original, null, null, parent, instantiateInWorldSpace);

    /// <summary>The first live component of type <typeparamref name="T"/> in scene order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => GameHost.Current.World.FindFirst<T>(includeInactive);

    /// <summary>All live components of type <typeparamref name="T"/> in scene order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GameHost.Current.World.FindAll(list, includeInactive);
        return list;
    }
}
