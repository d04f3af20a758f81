using System.Globalization;

namespace Dentworks.Game;

/// <summary>
/// Describes the hits a rigid body takes: filters the other collider by layer and tag, decides whether it counts
/// as explosive, classifies the side of the hit in this object's frame and its severity, keeps the last hit and
/// hands a <see cref="HitInfo"/> to <see cref="OnHit"/>. What a hit causes is up to the subscribers.
/// </summary>
public class TK_CollisionSensorLite : Behaviour
{
    public const string CollisionLogFormat = "[TK Sensor] side={0} sev4={1} expl={2} imp={3:F0} relV={4:F1} other={5}";
    public const string ExternalLogFormat = "[TK Sensor/External] side={0} sev4={1} expl={2} imp={3:F0} relV={4:F1} other={5}";
    public const string ExplosiveLayerName = "Explosive";

    // Below this length an external incoming direction has no usable direction.
    private const float MinIncomingLength = 0.00001f;

    private static readonly string[] HouseLayerPreset = ["Default", "Vehicle", "Road", "Ground", "Stone", "Metal"];
    private static readonly string[] SideNames = ["Front", "Back", "Left", "Right", "Top", "Bottom"];

    public enum HitSide
    {
        Front = 0,
        Back = 1,
        Left = 2,
        Right = 3,
        Top = 4,
        Bottom = 5,
        Unknown = 6,
    }

    public enum Severity3
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    public enum Severity4
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
        Overkill = 3,
    }

    /// <summary>One classified hit; each subscriber gets its own copy.</summary>
    public struct HitInfo
    {
        public HitSide side;
        public string sideString;
        public Vector3 worldPoint;

        /// <summary>Contact normal (from the other body toward this one); for external hits the reversed incoming direction.</summary>
        public Vector3 worldNormal;

        /// <summary>Direction toward the hit side in this object's frame.</summary>
        public Vector3 localIncoming;

        public float relativeSpeed;
        public float impulse;
        public Severity3 severity3;
        public Collider? other;
        public bool isExplosion;
        public Severity4 severity4;
        public int severityRank;

        /// <summary>Layer of the other collider's object; −1 for an external hit without a collider.</summary>
        public int otherLayer;

        public bool isExternal;
    }

    // House defaults: the studio's sensors only ever treat the strict explosive layer as explosive.
    public bool enforceTorvikDefaults = true;

    public LayerMask layerMask = LayerMask.Everything;
    public string tagFilter = "";

    public LayerMask explosionLayers = LayerMask.Nothing;
    public string explosionTag = "";
    public bool explosionBypassLayerMask = true;
    public bool explosionBypassTagFilter = true;
    public bool explosionCheckHierarchy = true;

    public bool useStrictExplosionOnly = true;
    public LayerMask strictExplosionLayers = LayerMask.Nothing;
    public bool alwaysIncludeStrictLayersInFilter = true;

    public bool autoApplyLayerPreset = true;
    public string[] presetIncludeLayers = [.. HouseLayerPreset];
    public bool presetAppend = true;

    /// <summary>Collisions slower than this (m/s) are noise.</summary>
    public float minRelativeSpeed = 0.5f;

    public float speedMedium = 12f;
    public float speedHeavy = 20f;
    public float impulseMedium = 8000f;
    public float impulseHeavy = 20000f;

    public bool useOverkill = true;
    public float speedOverkill = 40f;
    public float impulseOverkill = 45000f;

    public bool debugMode = true;
    public bool useDebugLog = true;

    public event Action<HitInfo>? OnHit;

    public float LastImpulse { get; private set; }

    public float LastRelativeSpeed { get; private set; }

    public HitSide LastSide { get; private set; } = HitSide.Unknown;

    public string LastSideString { get; private set; } = "Unknown";

    public Severity3 LastSeverity3 { get; private set; }

    public int LastSeverityRank { get; private set; }

    public Vector3 LastPoint { get; private set; }

    /// <summary>Game time of the last accepted hit, seconds; −1 before the first.</summary>
    public double LastHitTime { get; private set; } = -1.0;

    public bool LastIsExplosion { get; private set; }

    public override void Awake()
    {
        var sensors = GetComponents<TK_CollisionSensorLite>();
        if (sensors.Length > 1 && sensors[0] != this)
        {
            Debug.LogError($"TK_CollisionSensorLite: {GameObject.Name} already has a collision sensor; this one is switched off.", this);
            Enabled = false;
            return;
        }

        if (GetComponent<Rigidbody>() is null)
        {
            // Static objects still get contacts, so the sensor keeps working; the author most likely forgot the body.
            Debug.LogWarning($"TK_CollisionSensorLite: {GameObject.Name} has no Rigidbody.", this);
        }

        ApplySettingsAtCreation();
    }

    public override void OnCollisionEnter(Collision collision)
        => ProcessCollision(collision.Collider, collision.RelativeVelocity, collision.Impulse, collision.Contacts);

    /// <summary>Reports a hit detected elsewhere; it is classified like a collision but never filtered or gated.</summary>
    /// <param name="worldIncoming">Direction toward the hit side, world space (any length).</param>
    public void ReportExternalHit(Vector3 worldPoint, Vector3 worldIncoming, float relativeSpeed, float impulse, Collider? other, bool markAsExplosion)
    {
        if (!IsFinite(worldIncoming) || float.IsNaN(relativeSpeed) || float.IsNaN(impulse) || !IsFinite(worldPoint))
        {
            Debug.LogError($"TK_CollisionSensorLite on {GameObject.Name}: external hit with a non-number (incoming {worldIncoming}, relative speed {relativeSpeed}, impulse {impulse}); the bad values count as zero.", this);
            worldPoint = IsFinite(worldPoint) ? worldPoint : Transform.Position;
            worldIncoming = IsFinite(worldIncoming) ? worldIncoming : Vector3.Zero;
            relativeSpeed = float.IsNaN(relativeSpeed) ? 0f : relativeSpeed;
            impulse = float.IsNaN(impulse) ? 0f : impulse;
        }

        var localIncoming = Transform.InverseTransformDirection(worldIncoming);
        var length = worldIncoming.Length();
        var side = ClassifySide(localIncoming);
        var severity3 = ToSeverity3(relativeSpeed, impulse);
        var severity4 = ToSeverity4(relativeSpeed, impulse, severity3);
        var info = new HitInfo
        {
            side = side,
            sideString = SideToString(side),
            worldPoint = worldPoint,
            worldNormal = length <= MinIncomingLength ? Vector3.Zero : -(worldIncoming / length),
            localIncoming = localIncoming,
            relativeSpeed = relativeSpeed,
            impulse = impulse,
            severity3 = severity3,
            other = other,
            isExplosion = markAsExplosion,
            severity4 = severity4,
            severityRank = (int)severity4,
            otherLayer = other.IsAlive() ? other.GameObject.Layer : -1,
            isExternal = true,
        };
        Accept(in info, ExternalLogFormat);
    }

    /// <summary>Whether the last accepted hit is at most <paramref name="maxAgeSeconds"/> old (game time).</summary>
    public bool HasRecentHit(float maxAgeSeconds)
    {
        if (LastHitTime < 0.0)
        {
            return false;
        }

        return Now() - LastHitTime <= maxAgeSeconds;
    }

    /// <summary>Whether <paramref name="collider"/> counts as explosive under the current settings.</summary>
    public bool IsExplosionObject(Collider? collider)
    {
        if (!collider.IsAlive())
        {
            return false;
        }

        var go = collider.GameObject;
        if (useStrictExplosionOnly)
        {
            return strictExplosionLayers.Contains(go.Layer);
        }

        if (PassesExplosiveTest(go))
        {
            return true;
        }

        if (!explosionCheckHierarchy)
        {
            return false;
        }

        var body = collider.AttachedRigidbody;
        if (body.IsAlive() && PassesExplosiveTest(body.GameObject))
        {
            return true;
        }

        var t = collider.Transform;
        if (PassesExplosiveTest(t.Root.GameObject))
        {
            return true;
        }

        var ancestor = t.Parent;
        for (var i = 0; i < 8 && ancestor is not null; i++, ancestor = ancestor.Parent)
        {
            if (PassesExplosiveTest(ancestor.GameObject))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The studio's house settings: only the strict explosive layer is explosive, and it is never filtered out.</summary>
    public void ApplyTorvikDefaults()
    {
        alwaysIncludeStrictLayersInFilter = true;
        explosionCheckHierarchy = false;
        useStrictExplosionOnly = true;
        EnsureStrictExplosiveDefault();
        layerMask = new LayerMask(layerMask.Value | strictExplosionLayers.Value);
        if (presetIncludeLayers is null || presetIncludeLayers.Length == 0)
        {
            presetIncludeLayers = [.. HouseLayerPreset];
        }

        autoApplyLayerPreset = true;
        presetAppend = true;
        explosionBypassLayerMask = false;
        explosionBypassTagFilter = false;
    }

    /// <summary>An empty strict set becomes the "Explosive" layer, when the project has one.</summary>
    public void EnsureStrictExplosiveDefault()
    {
        if (strictExplosionLayers.Value != 0)
        {
            return;
        }

        var layer = LayerMask.NameToLayer(ExplosiveLayerName);
        if (layer >= 0)
        {
            strictExplosionLayers = new LayerMask(1 << layer);
        }
    }

    /// <summary>
    /// Side of a hit from the direction toward it in this object's frame: the dominant axis wins, ties go to x then
    /// y, and a zero component counts as the negative side. Never <see cref="HitSide.Unknown"/>.
    /// </summary>
    public static HitSide ClassifySide(Vector3 localIncoming)
    {
        var a = MathF.Abs(localIncoming.X);
        var b = MathF.Abs(localIncoming.Y);
        var c = MathF.Abs(localIncoming.Z);
        if (a >= b && a >= c)
        {
            return localIncoming.X > 0f ? HitSide.Right : HitSide.Left;
        }

        if (b >= c && b >= a)
        {
            return localIncoming.Y > 0f ? HitSide.Top : HitSide.Bottom;
        }

        return localIncoming.Z > 0f ? HitSide.Front : HitSide.Back;
    }

    public static string SideToString(HitSide side)
    {
        var index = (int)side;
        return (uint)index < (uint)SideNames.Length ? SideNames[index] : "Unknown";
    }

    public static Severity3 ToSeverity3ByTwo(float value, float mediumThreshold, float heavyThreshold)
    {
        if (value >= heavyThreshold)
        {
            return Severity3.Heavy;
        }

        return value >= mediumThreshold ? Severity3.Medium : Severity3.Light;
    }

    /// <summary>The higher of the levels by relative speed and by impulse.</summary>
    public Severity3 ToSeverity3(float relativeSpeed, float impulse)
    {
        var bySpeed = ToSeverity3ByTwo(relativeSpeed, speedMedium, speedHeavy);
        var byImpulse = ToSeverity3ByTwo(impulse, impulseMedium, impulseHeavy);
        return bySpeed >= byImpulse ? bySpeed : byImpulse;
    }

    public Severity4 ToSeverity4(float relativeSpeed, float impulse, Severity3 severity3)
    {
        if (useOverkill && (relativeSpeed >= speedOverkill || impulse >= impulseOverkill))
        {
            return Severity4.Overkill;
        }

        return (Severity4)(int)severity3;
    }

    /// <summary>The collision-enter path, taking the parts of the engine's reused collision record.</summary>
    internal void ProcessCollision(Collider other, Vector3 relativeVelocity, Vector3 impulseVector, ReadOnlySpan<ContactPoint> contacts)
    {
        var isExplosion = IsExplosionObject(other);
        var otherObject = other.GameObject;
        var bypassLayer = isExplosion && explosionBypassLayerMask;
        if (!bypassLayer && !layerMask.Contains(otherObject.Layer))
        {
            return;
        }

        var bypassTag = isExplosion && explosionBypassTagFilter;
        if (!bypassTag && !string.IsNullOrEmpty(tagFilter) && !otherObject.CompareTag(tagFilter))
        {
            return;
        }

        var relativeSpeed = relativeVelocity.Length();

        // Written so that a non-number speed is ignored too.
        if (!(relativeSpeed >= minRelativeSpeed) || contacts.IsEmpty)
        {
            return;
        }

        var best = 0;
        var bestIncoming = Vector3.Zero;
        var bestWeight = float.NegativeInfinity;
        for (var i = 0; i < contacts.Length; i++)
        {
            var incoming = Transform.InverseTransformDirection(-contacts[i].Normal);
            var weight = MathF.Max(MathF.Abs(incoming.X), MathF.Max(MathF.Abs(incoming.Y), MathF.Abs(incoming.Z)));
            if (weight > bestWeight)
            {
                best = i;
                bestWeight = weight;
                bestIncoming = incoming;
            }
        }

        var side = ClassifySide(bestIncoming);
        var impulse = impulseVector.Length();
        var severity3 = ToSeverity3(relativeSpeed, impulse);
        var severity4 = ToSeverity4(relativeSpeed, impulse, severity3);
        var info = new HitInfo
        {
            side = side,
            sideString = SideToString(side),
            worldPoint = contacts[best].Point,
            worldNormal = contacts[best].Normal,
            localIncoming = bestIncoming,
            relativeSpeed = relativeSpeed,
            impulse = impulse,
            severity3 = severity3,
            other = other,
            isExplosion = isExplosion,
            severity4 = severity4,
            severityRank = (int)severity4,
            otherLayer = otherObject.Layer,
            isExternal = false,
        };
        Accept(in info, CollisionLogFormat);
    }

    private void Accept(in HitInfo info, string logFormat)
    {
        LastSideString = info.sideString;
        LastImpulse = info.impulse;
        LastRelativeSpeed = info.relativeSpeed;
        LastSide = info.side;
        LastSeverity3 = info.severity3;
        LastSeverityRank = info.severityRank;
        LastPoint = info.worldPoint;
        LastHitTime = Now();
        LastIsExplosion = info.isExplosion;

        if (debugMode && useDebugLog)
        {
            var otherName = info.other.IsAlive() ? info.other.GameObject.Name : "<null>";
            Debug.Log(string.Format(CultureInfo.InvariantCulture, logFormat, info.sideString, info.severity4.ToString(), info.isExplosion ? "True" : "False", info.impulse, info.relativeSpeed, otherName), this);
        }

        OnHit.SafeInvoke(info);
    }

    private void ApplySettingsAtCreation()
    {
        if (enforceTorvikDefaults)
        {
            ApplyTorvikDefaults();
        }
        else if (useStrictExplosionOnly)
        {
            // "Left empty" means the Explosive layer in strict mode, whether or not the filter includes it.
            EnsureStrictExplosiveDefault();
            if (alwaysIncludeStrictLayersInFilter)
            {
                layerMask = new LayerMask(layerMask.Value | strictExplosionLayers.Value);
            }
        }

        if (autoApplyLayerPreset && presetIncludeLayers is { Length: > 0 })
        {
            var mask = 0;
            foreach (var name in presetIncludeLayers)
            {
                var layer = LayerMask.NameToLayer(name);
                if (layer < 0)
                {
                    Debug.LogWarning($"TK_CollisionSensorLite on {GameObject.Name}: no layer is named \"{name}\"; the layer preset leaves it out.", this);
                    continue;
                }

                mask |= 1 << layer;
            }

            layerMask = new LayerMask(presetAppend ? mask | layerMask.Value : mask);
        }
    }

    private bool PassesExplosiveTest(GameObject go)
        => explosionLayers.Contains(go.Layer) || (!string.IsNullOrEmpty(explosionTag) && go.CompareTag(explosionTag));

    private static double Now() => GameHost.Current.Time.TimeAsDouble;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
