/*
 * Finds by reflection which of Behaviour's lifecycle methods a type overrides and packs the answer
 * into a bit set. Of computes the set when a type is first asked for and serves it from a static
 * cache afterwards. The scheduler tests bits with Has before it calls a method or lists a
 * behaviour.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Dentworks.Engine;

/// <summary>Which lifecycle methods a component type overrides, found once per type.</summary>
[Flags]
internal enum Lifecycle
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnCollisionEnter = 1 << 8,
    OnCollisionStay = 1 << 9,
    OnCollisionExit = 1 << 10,
    OnTriggerEnter = 1 << 11,
    OnTriggerStay = 1 << 12,
    OnTriggerExit = 1 << 13,
    OnJointBreak = 1 << 14,
    OnGUI = 1 << 15,
    Collision = OnCollisionEnter | OnCollisionStay | OnCollisionExit,
    Trigger = OnTriggerEnter | OnTriggerStay | OnTriggerExit,
}

internal readonly struct LifecycleFlags
{
    private static readonly ConcurrentDictionary<Type, Lifecycle> Cache = new();

    private static readonly (string Name, Lifecycle Flag)[] Methods =
    [
        ("Awake", Lifecycle.Awake), ("OnEnable", Lifecycle.OnEnable), ("Start", Lifecycle.Start),
        ("FixedUpdate", Lifecycle.FixedUpdate), ("Update", Lifecycle.Update), ("LateUpdate", Lifecycle.LateUpdate),
        ("OnDisable", Lifecycle.OnDisable), ("OnDestroy", Lifecycle.OnDestroy),
        ("OnCollisionEnter", Lifecycle.OnCollisionEnter), ("OnCollisionStay", Lifecycle.OnCollisionStay),
        ("OnCollisionExit", Lifecycle.OnCollisionExit), ("OnTriggerEnter", Lifecycle.OnTriggerEnter),
        ("OnTriggerStay", Lifecycle.OnTriggerStay), ("OnTriggerExit", Lifecycle.OnTriggerExit),
        ("OnJointBreak", Lifecycle.OnJointBreak), ("OnGUI", Lifecycle.OnGUI),
    ];

    private readonly Lifecycle value;

    private LifecycleFlags(Lifecycle value) => this.value = value;

    /// <summary>
    /// True when at least one of the given bits is set, so Has(Collision) holds for a type that
    /// overrides only OnCollisionExit.
    /// </summary>
    public bool Has(Lifecycle flag) => (value & flag) != 0;

    /// <summary>
    /// Two threads may both compute a new type; that does no harm, as the result depends on the
    /// type alone.
    /// </summary>
    public static LifecycleFlags Of(Type type) => new(Cache.GetOrAdd(type, Compute));

    private static Lifecycle Compute(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type))
        {
            return Lifecycle.None;
        }

        var result = Lifecycle.None;
        foreach (var (name, flag) in Methods)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // The base definition test rejects a method that merely shares the name or hides the
            // virtual one; the last test rejects one inherited from Behaviour unchanged. If A
            // overrides Update and B derives from A, B gets the flag too.
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
            {
                result |= flag;
            }
        }

        return result;
    }
}
