namespace Dentworks.Game;

/// <summary>
/// A scene component that exists at most once per host. The first instance to wake registers itself;
/// later ones remove their own component and leave the rest of their object alone.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    /// <summary>Keep the object (its root) alive across scene loads.</summary>
    public bool dontDestroyOnLoad;

    /// <summary>The registered live instance, or null. Never searches the scene and never creates one.</summary>
    public static T? Instance
    {
        get
        {
            var instance = GameHost.Current.Statics<SingletonSlot<T>>().Instance;
            return instance.IsAlive() ? instance : null;
        }
    }

    /// <summary>Registration happens here; subclasses do their own set-up in <see cref="AwakeSingleton"/>.</summary>
    public sealed override void Awake()
    {
        var slot = GameHost.Current.Statics<SingletonSlot<T>>();
        if (slot.Instance.IsAlive() && slot.Instance != this)
        {
            // At once, so nothing later in this frame finds the duplicate.
            DestroyImmediate(this);
            return;
        }

        if (this is not T self)
        {
            Debug.LogError($"{GetType().Name} derives from Singleton<{typeof(T).Name}> but is not a {typeof(T).Name}; it is not registered.", this);
            return;
        }

        slot.Instance = self;
        if (dontDestroyOnLoad)
        {
            DontDestroyOnLoad(GameObject);
        }

        AwakeSingleton();
    }

    /// <summary>The subclass's own creation-time set-up, run once the instance is registered.</summary>
    protected virtual void AwakeSingleton()
    {
    }
}
