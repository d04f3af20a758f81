namespace Dentworks.Game;

/// <summary>
/// A stand-alone one-shot reaction for objects without a collision sensor: the first collision above a speed
/// threshold, any hit from above, or any contact with an explosive layer switches object sets and plays a
/// one-shot 2D sound, then the component switches itself off.
/// </summary>
public class TK_SimpleImpactActivator : Behaviour
{
    /// <summary>How closely the hit must come from straight above (cosine) to count regardless of speed.</summary>
    public const float DIR_DOT = 0.6f;

    public const string ExplosionOneShotName = "TK_ExplosionOneShot_2D";
    public const string ImpactOneShotName = "TK_ImpactOneShot_2D";

    // How long the one-shot object outlives its clip, seconds.
    public const float OneShotTail = 0.1f;

    // Below these the relative velocity has no direction.
    private const float MinRelativeLength = 0.00001f;
    private const float MinRelativeSqrLength = 0.000001f;

    public float velocityThreshold = 18f;

    /// <summary>Layers whose contacts count as impacts; "Default", "Ground", "Metal" and "Road" when left empty.</summary>
    public LayerMask impactLayers = LayerMask.Nothing;

    /// <summary>Layers whose contacts count as explosions; "Explosive" when left empty.</summary>
    public LayerMask explosiveLayers = LayerMask.Nothing;

    public GameObject?[] activateTargets = [];
    public GameObject?[] deactivateTargets = [];
    public GameObject?[] explosionActivateTargets = [];
    public GameObject?[] explosionDeactivateTargets = [];

    public AudioClip? explosionClip;
    public float explosionVolume = 0.9f;
    public AudioClip?[] impactClips = [];
    public float impactVolume = 0.85f;

    private Rigidbody? _rb;
    private bool _fired;
    private float _lastSpeed;

    public bool Fired => _fired;

    public override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb is null)
        {
            Debug.LogWarning($"TK_SimpleImpactActivator: {GameObject.Name} has no Rigidbody; only the contact speed counts.", this);
        }

        if (impactLayers.Value == 0)
        {
            impactLayers = LayerMask.GetMask("Default", "Ground", "Metal", "Road");
        }

        if (explosiveLayers.Value == 0)
        {
            explosiveLayers = LayerMask.GetMask(TK_CollisionSensorLite.ExplosiveLayerName);
        }
    }

    public override void FixedUpdate() => _lastSpeed = _rb.IsAlive() ? _rb.Velocity.Length() : 0f;

    public override void OnCollisionEnter(Collision collision)
        => ProcessCollision(collision.Collider, collision.RelativeVelocity, collision.Contacts);

    internal void ProcessCollision(Collider other, Vector3 relativeVelocity, ReadOnlySpan<ContactPoint> contacts)
    {
        if (_fired)
        {
            return;
        }

        var layer = other.GameObject.Layer;
        if (!impactLayers.Contains(layer) && !explosiveLayers.Contains(layer))
        {
            return;
        }

        var relativeSpeed = relativeVelocity.Length();
        var toHit = relativeSpeed <= MinRelativeLength || relativeVelocity.LengthSquared() <= MinRelativeSqrLength
            ? Vector3.Zero
            : -relativeVelocity / relativeSpeed;
        var fromAbove = toHit != Vector3.Zero && Vector3.Dot(toHit, -Vector3.UnitY) >= DIR_DOT;
        var ownSpeed = _rb.IsAlive() ? _rb.Velocity.Length() : 0f;
        var speed = MathF.Max(_lastSpeed, MathF.Max(ownSpeed, relativeSpeed));
        var position = contacts.IsEmpty ? Transform.Position : contacts[0].Point;

        if (explosiveLayers.Contains(layer))
        {
            _fired = true;
            Apply(explosionDeactivateTargets, explosionActivateTargets);
            if (explosionClip.IsAlive())
            {
                PlayAt(ExplosionOneShotName, explosionClip, explosionVolume, position);
            }
        }
        else
        {
            // Written so that a non-number speed never fires a sideways hit.
            if (!fromAbove && !(speed >= velocityThreshold))
            {
                return;
            }

            _fired = true;
            Apply(deactivateTargets, activateTargets);
            if (PickImpactClip() is { } clip)
            {
                PlayAt(ImpactOneShotName, clip, impactVolume, position);
            }
        }

        Enabled = false;
    }

    private static void Apply(GameObject?[]? deactivate, GameObject?[]? activate)
    {
        foreach (var go in deactivate ?? [])
        {
            if (go.IsAlive() && go.ActiveSelf)
            {
                go.SetActive(false);
            }
        }

        foreach (var go in activate ?? [])
        {
            if (go.IsAlive() && !go.ActiveSelf)
            {
                go.SetActive(true);
            }
        }
    }

    // As many uniform draws as there are clips; missing clips are skipped rather than searched past.
    private AudioClip? PickImpactClip()
    {
        var clips = impactClips;
        if (clips is null || clips.Length == 0)
        {
            return null;
        }

        for (var draw = 0; draw < clips.Length; draw++)
        {
            var clip = clips[Random.Range(0, clips.Length)];
            if (clip.IsAlive())
            {
                return clip;
            }
        }

        return null;
    }

    // A fully 2D source on an object of its own (the engine has no doppler to switch off), gone
    // OneShotTail after the clip ends.
    private static void PlayAt(string name, AudioClip clip, float volume, Vector3 position)
    {
        var oneShot = new GameObject(name);
        oneShot.Transform.Position = position;
        var source = oneShot.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = float.IsFinite(volume) ? volume.Clamp() : 0f;
        source.SpatialBlend = 0f;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.MinDistance = 1f;
        source.MaxDistance = 500f;
        source.Play();

        // Sound runs on real time and the delay on game time: at a game speed above 1 the object would
        // otherwise be gone before the clip has ended.
        var lifetime = (clip.Length + OneShotTail) * MathF.Max(1f, Time.TimeScale);
        Destroy(oneShot, float.IsFinite(lifetime) ? lifetime : OneShotTail);
    }
}
