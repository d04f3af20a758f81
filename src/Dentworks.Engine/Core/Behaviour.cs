using System.Collections;

namespace Dentworks.Engine;

/// <summary>
/// A component with an enabled switch, lifecycle methods and coroutines. Override only what you need:
/// the scheduler calls a method only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    [Authored]
    private bool enabled = true;

    /// <summary>
    /// Position of this behaviour in each BehaviourList, indexed by the list's slot number, or -1
    /// when it isn't in that list. BehaviourList.Add ignores a behaviour whose entry is 0 or more,
    /// so only the lists should write here.
    /// </summary>
    internal readonly int[] slots = [-1, -1, -1, -1];
    internal List<Coroutine>? routines;

    public bool Enabled
    {
        get => enabled;
        set
        {
            // Setting the same value again must not notify the scheduler twice.
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!IsDestroyed && OwnerOrNull is { } go)
            {
                go.Host.Scheduler.OnBehaviourEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && OwnerOrNull is { ActiveInHierarchy: true, IsTemplate: false };

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public virtual void OnCollisionEnter(Collision collision)
    {
    }

    public virtual void OnCollisionStay(Collision collision)
    {
    }

    public virtual void OnCollisionExit(Collision collision)
    {
    }

    public virtual void OnTriggerEnter(Collider other)
    {
    }

    public virtual void OnTriggerStay(Collider other)
    {
    }

    public virtual void OnTriggerExit(Collider other)
    {
    }

    public virtual void OnJointBreak(float breakForce)
    {
    }

    public virtual void OnGUI()
    {
    }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // A routine runs on its object's host; a behaviour never added to an object has none and throws here.
        var host = Host;
        if (!IsActiveAndEnabled)
        {
            host.Log.Warning(
                $"Coroutine '{routine.GetType().Name}' couldn't be started because {Name} is inactive or disabled.", Name);
            return Coroutine.Finished(this);
        }

        return host.Scheduler.StartCoroutine(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        // Null and routines owned by another behaviour are ignored.
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllCoroutines()
    {
        if (routines is null)
        {
            return;
        }

        // Going backwards keeps the remaining indices valid even if a stopped routine leaves the
        // list.
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            routines[i].Stop();
        }

        routines.Clear();
    }

    /// <summary>Calls <paramref name="method"/> after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(Action method, float time)
    {
        StartCoroutine(InvokeAfter(method, time));
    }

    private static IEnumerator InvokeAfter(Action method, float time)
    {
        // With a time of zero or less nothing is yielded, so the method runs before Invoke
        // returns. On an inactive behaviour the routine isn't started, and the method is never
        // called.
        if (time > 0f)
        {
            yield return new WaitForSeconds(time);
        }

        method();
    }
}
