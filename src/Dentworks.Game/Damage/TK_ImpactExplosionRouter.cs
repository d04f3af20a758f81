using System.Globalization;
using static Dentworks.Game.TK_CollisionSensorLite;

namespace Dentworks.Game;

/// <summary>
/// Decides whether a hit reported by a <see cref="TK_CollisionSensorLite"/> makes the object explode, and if so
/// switches the explosion objects (never undoing what a hit switched on), plays the effects and the sound of the
/// hit's severity, kicks the rigid body upwards and raises the explosion callbacks. Explodes once by default.
/// </summary>
public class TK_ImpactExplosionRouter : Behaviour
{
    public const string ExplodeLogFormat = "[ImpactRouter] EXPLODE reason={0}, relV={1:F1}, imp={2:F0}";

    public TK_CollisionSensorLite? sensor;

    /// <summary>Explode only on explosive or external hits; the next two switches apply only when this is off.</summary>
    public bool onlyExplodeWhenSensorMarksExplosion = true;

    public bool explodeOnOverkillImpact;
    public bool enableForceOverrides;
    public float forceExplodeMinRelSpeed = 60f;
    public float forceExplodeMinImpulse = 60000f;

    public bool explodeOnce = true;

    public GameObject?[] vfxLight = [];
    public GameObject?[] vfxMedium = [];
    public GameObject?[] vfxHeavy = [];
    public GameObject?[] vfxOverkill = [];

    /// <summary>Plays the explosion's sound; the one on this object, or a new one added to it, when not set.</summary>
    public AudioSource? audioSource;

    public AudioClip? sfxLight;
    public AudioClip? sfxMedium;
    public AudioClip? sfxHeavy;
    public AudioClip? sfxOverkill;

    public float sfxVolume = 0.9f;

    /// <summary>Switched by the explosion; no forces are applied to them.</summary>
    public GameObject?[] activateOnExplosion = [];
    public GameObject?[] deactivateOnExplosion = [];

    public bool addUpwardKick = true;
    public float upwardForce = 12000f;
    public ForceMode upwardForceMode = ForceMode.Impulse;

    /// <summary>Where the kick applies; the body's world centre of mass when not set.</summary>
    public Transform? forcePoint;

    public bool scaleKickBySeverity = true;

    public bool enforceExplosionOneShot = true;
    public bool debugWhyExploded;

    private bool _done;
    private bool exploding;
    private Rigidbody? _rb;
    private TK_CollisionSensorLite? subscribed;

    public event Action? onAnyExplosion;

    public event Action? onLightExplosion;

    public event Action? onMediumExplosion;

    public event Action? onHeavyExplosion;

    public event Action? onOverkillExplosion;

    /// <summary>Whether this router has exploded.</summary>
    public bool HasExploded => _done;

    /// <summary>The body the kick goes to: this object's or the nearest one above it.</summary>
    public Rigidbody? Body => _rb;

    public override void Awake()
    {
        if (!sensor.IsAlive())
        {
            sensor = GetComponent<TK_CollisionSensorLite>();
        }

        _rb = GetComponentInParent<Rigidbody>(true);
        if (!audioSource.IsAlive())
        {
            audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        }

        if (enforceExplosionOneShot)
        {
            explodeOnce = true;
        }
    }

    public override void OnEnable()
    {
        if (sensor.IsAlive())
        {
            subscribed = sensor;
            sensor.OnHit += HandleHit;
        }
    }

    public override void OnDisable() => Unsubscribe();

    /// <summary>Whether <paramref name="info"/> makes the object explode, and the reason: the first that holds.</summary>
    public bool ShouldExplode(in HitInfo info, out string reason)
    {
        if (onlyExplodeWhenSensorMarksExplosion)
        {
            if (info.isExplosion || info.isExternal)
            {
                reason = info.isExternal ? "external" : "sensor.isExplosion";
                return true;
            }
        }
        else if (info.isExplosion || info.isExternal)
        {
            reason = "sensor/external";
            return true;
        }
        else if (explodeOnOverkillImpact && info.severity4 == Severity4.Overkill)
        {
            reason = "overkill";
            return true;
        }
        else if (enableForceOverrides && (info.relativeSpeed >= forceExplodeMinRelSpeed || info.impulse >= forceExplodeMinImpulse))
        {
            reason = "forceOverride";
            return true;
        }

        reason = "";
        return false;
    }

    public void HandleHit(HitInfo info)
    {
        // Hits raised by the explosion's own callbacks (a chain reaction reported back to this sensor) are part of it.
        if ((_done && explodeOnce) || exploding)
        {
            return;
        }

        if (!ShouldExplode(in info, out var reason))
        {
            return;
        }

        _done = true;
        exploding = true;
        try
        {
            Explode(in info, reason);
        }
        finally
        {
            exploding = false;
        }

        if (explodeOnce)
        {
            Unsubscribe();
            Enabled = false;
        }
    }

    private void Explode(in HitInfo info, string reason)
    {
        if (debugWhyExploded)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, ExplodeLogFormat, reason, info.relativeSpeed, info.impulse), this);
        }

        foreach (var go in deactivateOnExplosion ?? [])
        {
            if (go.IsAlive() && go.ActiveSelf && !TK_ActivationRegistry.WasHit(go))
            {
                go.SetActive(false);
            }
        }

        foreach (var go in activateOnExplosion ?? [])
        {
            if (go.IsAlive() && !go.ActiveSelf && !TK_ActivationRegistry.WasHit(go))
            {
                go.SetActive(true);
                TK_ActivationRegistry.MarkExplosion(go);
            }
        }

        var effects = info.severity4 switch
        {
            Severity4.Medium => vfxMedium,
            Severity4.Heavy => vfxHeavy,
            Severity4.Overkill => vfxOverkill,
            _ => vfxLight,
        };
        foreach (var go in effects ?? [])
        {
            if (!go.IsAlive())
            {
                continue;
            }

            if (!go.ActiveSelf)
            {
                go.SetActive(true);
            }

            TK_ActivationRegistry.MarkExplosion(go);
            go.GetComponent<ParticleSystem>()?.Play(withChildren: true);
        }

        var clip = info.severity4 switch
        {
            Severity4.Medium => sfxMedium,
            Severity4.Heavy => sfxHeavy,
            Severity4.Overkill => sfxOverkill,
            _ => sfxLight,
        };
        // A switched-off source is skipped like a missing one rather than reported by the mixer.
        if (clip.IsAlive() && audioSource.IsAlive() && audioSource.IsActiveAndEnabled)
        {
            audioSource.PlayOneShot(clip, float.IsFinite(sfxVolume) ? sfxVolume.Clamp() : 0.9f);
        }

        Kick(info.severity4);

        onAnyExplosion.SafeInvoke();
        switch (info.severity4)
        {
            case Severity4.Light: onLightExplosion.SafeInvoke(); break;
            case Severity4.Medium: onMediumExplosion.SafeInvoke(); break;
            case Severity4.Heavy: onHeavyExplosion.SafeInvoke(); break;
            default: onOverkillExplosion.SafeInvoke(); break;
        }
    }

    private void Kick(Severity4 severity)
    {
        if (!addUpwardKick || !_rb.IsAlive())
        {
            return;
        }

        var scale = !scaleKickBySeverity ? 1f : severity switch
        {
            Severity4.Light => 0.75f,
            Severity4.Medium => 1f,
            Severity4.Heavy => 1.3f,
            _ => 1.7f,
        };
        var magnitude = upwardForce * scale;
        if (!float.IsFinite(magnitude))
        {
            Debug.LogError($"TK_ImpactExplosionRouter on {GameObject.Name}: upward force {upwardForce} is not a finite number; no kick.", this);
            return;
        }

        var point = forcePoint.IsAlive() ? forcePoint.Position : _rb.WorldCenterOfMass;
        _rb.AddForceAtPosition(Vector3.UnitY * magnitude, point, upwardForceMode);
    }

    private void Unsubscribe()
    {
        if (subscribed is not null)
        {
            subscribed.OnHit -= HandleHit;
            subscribed = null;
        }
    }
}
