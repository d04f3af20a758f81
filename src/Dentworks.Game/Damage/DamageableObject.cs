namespace Dentworks.Game;

/// <summary>
/// A health-bearing part of a vehicle (engine, wheel, window, lamp...). It reports every change of its
/// health and dies exactly once; nothing here restores health.
/// </summary>
public class DamageableObject : Behaviour
{
    public float Health = 100f;

    /// <summary>Upper bound of the damage one <see cref="SetDamage"/> call can deal.</summary>
    public float MaxDamage = float.PositiveInfinity;

    private Vector3 localCenterPoint;
    private bool localCenterPointKnown;

    // Health still reads its old value while Kill reports the change; hits during that call must not recurse.
    private bool killing;

    public bool IsInited { get; private set; }

    public float InitHealth { get; private set; }

    public float HealthPercent { get; private set; }

    public bool IsDead => Health <= 0f;

    /// <summary>The mesh holder on the same object, looked up on first use.</summary>
    public MeshFilter? MeshFilter => meshFilter.IsAlive() ? meshFilter : meshFilter = GetComponent<MeshFilter>();

    private MeshFilter? meshFilter;

    /// <summary>Local-space centre of the part's mesh; zero while the object has no mesh (or an empty one).</summary>
    public Vector3 LocalCenterPoint
    {
        get
        {
            if (localCenterPointKnown)
            {
                return localCenterPoint;
            }

            var vertices = MeshFilter?.SharedMesh?.Vertices;
            if (vertices is null || vertices.Length == 0)
            {
                return Vector3.Zero;
            }

            double x = 0, y = 0, z = 0;
            foreach (var v in vertices)
            {
                x += v.X;
                y += v.Y;
                z += v.Z;
            }

            var n = (double)vertices.Length;
            localCenterPoint = new Vector3((float)(x / n), (float)(y / n), (float)(z / n));
            localCenterPointKnown = true;
            return localCenterPoint;
        }
    }

    /// <summary>Raised with the signed health change (negative for damage), after it has been applied.</summary>
    public event Action<float>? OnChangeHealthAction;

    /// <summary>Raised once, when the part dies.</summary>
    public event Action? OnDeathAction;

    /// <summary>Subclasses extend this and call the base first.</summary>
    public override void Awake() => InitDamageObject();

    public virtual void InitDamageObject()
    {
        if (IsInited)
        {
            return;
        }

        IsInited = true;
        InitHealth = Health;
        HealthPercent = 1f;
    }

    public virtual void SetDamage(float damage)
    {
        var d = GetClampedDamage(damage);
        if (Health <= 0f || killing)
        {
            return;
        }

        Health -= d;
        HealthPercent = PercentOf(Health);

        // Decided before anyone hears of the change: a handler that hits the part again must not make it die twice.
        var dies = Health <= 0f;
        OnChangeHealthAction.SafeInvoke(-d);
        if (dies)
        {
            Die();
        }
    }

    public void Kill()
    {
        if (Health <= 0f || killing)
        {
            return;
        }

        killing = true;
        try
        {
            OnChangeHealthAction.SafeInvoke(-Health);
        }
        finally
        {
            killing = false;
        }

        HealthPercent = 0f;
        Health = 0f;
        Die();
    }

    /// <summary><paramref name="damage"/> clamped to [0, MaxDamage]; never negative, so damage cannot heal.</summary>
    public float GetClampedDamage(float damage)
    {
        var d = damage > MaxDamage ? MaxDamage : damage;
        return d > 0f ? d : 0f;
    }

    /// <summary>Runs once, right after <see cref="OnDeathAction"/>.</summary>
    public virtual void DoDeath()
    {
    }

    private void Die()
    {
        OnDeathAction.SafeInvoke();
        DoDeath();
    }

    // A part authored without health has no scale to measure against: alive reads as whole, dead as empty.
    private float PercentOf(float health)
    {
        if (!(InitHealth > 0f))
        {
            return health > 0f ? 1f : 0f;
        }

        return (health / InitHealth).Clamp();
    }
}
