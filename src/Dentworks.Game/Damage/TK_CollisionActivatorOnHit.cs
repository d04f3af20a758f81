using static Dentworks.Game.TK_CollisionSensorLite;

namespace Dentworks.Game;

/// <summary>
/// Turns the first qualifying hit of a <see cref="TK_CollisionSensorLite"/> into switched object sets chosen by
/// the hit's four-level severity (for example: hide the intact mesh, show the wrecked one), and pushes the pieces
/// it just switched on away from the hit side. Everything it switches on is marked as hit in
/// <see cref="TK_ActivationRegistry"/>, so a later explosion leaves it alone.
/// </summary>
public class TK_CollisionActivatorOnHit : Behaviour
{
    // Below this squared length a push direction has no direction.
    private const float MinPushSqrLength = 0.0001f;

    private const int GenericCache = 0;

    public struct Rule
    {
        public HitSide side;
        public Severity3 minSeverity3;

        public Rule(HitSide side, Severity3 minSeverity3)
        {
            this.side = side;
            this.minSeverity3 = minSeverity3;
        }
    }

    public struct SeverityScales
    {
        public float light;
        public float medium;
        public float heavy;

        public SeverityScales(float light, float medium, float heavy)
        {
            this.light = light;
            this.medium = medium;
            this.heavy = heavy;
        }

        public readonly float Get(Severity3 severity) => severity switch
        {
            Severity3.Light => light,
            Severity3.Medium => medium,
            _ => heavy,
        };
    }

    public struct ToggleSet
    {
        public GameObject?[] activate;
        public GameObject?[] deactivate;
    }

    public struct TargetRBs
    {
        public GameObject? root;
        public Rigidbody[] rbs;
    }

    public TK_CollisionSensorLite? sensor;

    /// <summary>Used for a severity whose own set is empty (each of the two lists falls back on its own).</summary>
    public GameObject?[] activateGeneric = [];
    public GameObject?[] deactivateGeneric = [];
    public GameObject?[] activateLight = [];
    public GameObject?[] deactivateLight = [];
    public GameObject?[] activateMedium = [];
    public GameObject?[] deactivateMedium = [];
    public GameObject?[] activateHeavy = [];
    public GameObject?[] deactivateHeavy = [];
    public GameObject?[] activateOverkill = [];
    public GameObject?[] deactivateOverkill = [];

    public bool enableRules;

    public Rule[] rules =
    [
        new(HitSide.Front, Severity3.Medium),
        new(HitSide.Left, Severity3.Medium),
        new(HitSide.Right, Severity3.Medium),
        new(HitSide.Top, Severity3.Light),
        new(HitSide.Bottom, Severity3.Heavy),
    ];

    public bool useRelativeSpeedGate = true;
    public float minRelativeSpeedForTrigger = 18f;
    public bool useImpulseGate;
    public float minImpulseForTrigger = 12000f;
    public Severity4 minSeverity4ToTrigger = Severity4.Medium;

    /// <summary>An explosive hit may trigger; it skips the gates and pushes nothing.</summary>
    public bool allowExplosionTrigger = true;

    public bool oneShot = true;
    public bool applyImpulseOnNewlyActivated = true;

    /// <summary>Frame the push directions are given in; this object's own when not set.</summary>
    public Transform? directionSpace;

    public float baseImpulse = 8f;
    public SeverityScales severityMultipliers = new(0.6f, 1f, 1.6f);
    public ForceMode forceMode = ForceMode.Impulse;
    public Vector3 pushFront = new(0f, 0f, 1f);
    public Vector3 pushRight = new(1f, 0f, 0f);
    public Vector3 pushLeft = new(-1f, 0f, 0f);
    public Vector3 pushTop = new(0f, 1f, 0f);
    public Vector3 pushBottom = new(0f, -1f, 0f);

    private bool _fired;
    private bool applying;
    private TK_CollisionSensorLite? subscribed;

    // Generic, light, medium, heavy, overkill; each index-aligned with its activate set as it was at creation.
    private readonly TargetRBs[][] caches = [[], [], [], [], []];

    public bool Fired => _fired;

    public override void Awake()
    {
        if (!sensor.IsAlive())
        {
            sensor = GetComponent<TK_CollisionSensorLite>();
        }

        if (!directionSpace.IsAlive())
        {
            directionSpace = Transform;
        }

        caches[0] = BuildCache(activateGeneric);
        caches[1] = BuildCache(activateLight);
        caches[2] = BuildCache(activateMedium);
        caches[3] = BuildCache(activateHeavy);
        caches[4] = BuildCache(activateOverkill);
    }

    public override void OnEnable()
    {
        if (sensor.IsAlive())
        {
            subscribed = sensor;
            sensor.OnHit += HandleHit;
        }
    }

    public override void OnDisable()
    {
        if (subscribed is not null)
        {
            subscribed.OnHit -= HandleHit;
            subscribed = null;
        }
    }

    public void HandleHit(HitInfo info)
    {
        // A hit reported while the sets are being applied (by something they switched on) belongs to this trigger.
        if (_fired || applying)
        {
            return;
        }

        if (info.isExplosion && !allowExplosionTrigger)
        {
            return;
        }

        if (enableRules && !RulesPass(in info))
        {
            return;
        }

        if (!info.isExplosion)
        {
            if (useRelativeSpeedGate && info.relativeSpeed < minRelativeSpeedForTrigger)
            {
                return;
            }

            if (useImpulseGate && info.impulse < minImpulseForTrigger)
            {
                return;
            }

            if (info.severity4 < minSeverity4ToTrigger)
            {
                return;
            }
        }

        var set = ResolveToggleSet(info.severity4, out var cache);
        if (oneShot)
        {
            _fired = true;
        }

        applying = true;
        try
        {
            FinalizeOnce(in info, set, cache);
        }
        finally
        {
            applying = false;
        }

        if (oneShot)
        {
            Enabled = false;
        }
    }

    /// <summary>The sets a hit of <paramref name="severity"/> switches; an empty list falls back on its generic one.</summary>
    public ToggleSet ResolveToggleSet(Severity4 severity) => ResolveToggleSet(severity, out _);

    private ToggleSet ResolveToggleSet(Severity4 severity, out TargetRBs[] cache)
    {
        var (activate, deactivate, index) = severity switch
        {
            Severity4.Light => (activateLight, deactivateLight, 1),
            Severity4.Medium => (activateMedium, deactivateMedium, 2),
            Severity4.Heavy => (activateHeavy, deactivateHeavy, 3),
            _ => (activateOverkill, deactivateOverkill, 4),
        };

        if (activate is null || activate.Length == 0)
        {
            activate = activateGeneric ?? [];
            index = GenericCache;
        }

        if (deactivate is null || deactivate.Length == 0)
        {
            deactivate = deactivateGeneric ?? [];
        }

        cache = caches[index];
        return new ToggleSet { activate = activate, deactivate = deactivate };
    }

    private bool RulesPass(in HitInfo info)
    {
        if (rules is null || rules.Length == 0)
        {
            return true;
        }

        foreach (var rule in rules)
        {
            if (rule.side == info.side && info.severity3 >= rule.minSeverity3)
            {
                return true;
            }
        }

        return false;
    }

    private void FinalizeOnce(in HitInfo info, ToggleSet set, TargetRBs[] cache)
    {
        foreach (var go in set.deactivate)
        {
            if (go.IsAlive() && go.ActiveSelf)
            {
                go.SetActive(false);
            }
        }

        var push = PushFor(in info);
        for (var i = 0; i < set.activate.Length; i++)
        {
            var go = set.activate[i];
            if (!go.IsAlive())
            {
                continue;
            }

            var wasActive = go.ActiveSelf;
            if (!wasActive)
            {
                go.SetActive(true);
            }

            TK_ActivationRegistry.MarkHit(go);
            if (push == Vector3.Zero || wasActive || i >= cache.Length)
            {
                continue;
            }

            foreach (var rb in cache[i].rbs)
            {
                if (rb.IsAlive())
                {
                    rb.AddForce(push, forceMode);
                }
            }
        }
    }

    // The push for pieces switched on by this hit: away from the hit side, scaled by severity; zero for none.
    private Vector3 PushFor(in HitInfo info)
    {
        if (!applyImpulseOnNewlyActivated || info.isExplosion)
        {
            return Vector3.Zero;
        }

        var local = info.side switch
        {
            HitSide.Front => pushFront,
            HitSide.Right => pushRight,
            HitSide.Left => pushLeft,
            HitSide.Top => pushTop,
            HitSide.Bottom => pushBottom,
            _ => Vector3.Zero,
        };
        if (!(local.LengthSquared() >= MinPushSqrLength))
        {
            return Vector3.Zero;
        }

        var space = directionSpace.IsAlive() ? directionSpace : Transform;
        var direction = Vector3.Normalize(space.TransformDirection(local));
        if (!(direction.LengthSquared() > MinPushSqrLength))
        {
            return Vector3.Zero;
        }

        var magnitude = baseImpulse * severityMultipliers.Get(info.severity3);
        if (!float.IsFinite(magnitude) || !float.IsFinite(direction.X + direction.Y + direction.Z))
        {
            Debug.LogError($"TK_CollisionActivatorOnHit on {GameObject.Name}: the push ({local} × {magnitude}) is not a finite number; nothing is pushed.", this);
            return Vector3.Zero;
        }

        return direction * magnitude;
    }

    private static TargetRBs[] BuildCache(GameObject?[]? set)
    {
        if (set is null || set.Length == 0)
        {
            return [];
        }

        var cache = new TargetRBs[set.Length];
        for (var i = 0; i < set.Length; i++)
        {
            var go = set[i];
            cache[i] = new TargetRBs
            {
                root = go,
                rbs = go.IsAlive() ? go.GetComponentsInChildren<Rigidbody>(true) : [],
            };
        }

        return cache;
    }
}
