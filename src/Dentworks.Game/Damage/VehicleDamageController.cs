using System.Globalization;
using System.Runtime.CompilerServices;

namespace Dentworks.Game;

/// <summary>
/// The crash model of a vehicle body: turns each collision into contact records, dents the body meshes
/// around each contact, offers damage to the health-bearing parts near it (each part takes the largest offer
/// of the collision, once), pushes movable parts such as wheels and loosens detachable panels. Meshes,
/// colliders and part health are committed once per collision.
/// </summary>
/// <remarks>
/// Needs a <see cref="VehicleController"/> and the vehicle's rigid body on the same object. The contact path
/// allocates nothing: working copies and vertex buckets are made once, at start.
/// </remarks>
public partial class VehicleDamageController : Behaviour
{
    public const string NoDeformMeshesMessage = "DeformMeshes not found (Maybe the 'Read/Write Enabled' checkbox is disabled)";

    /// <summary>How many contact records are kept for drawing while authoring.</summary>
    public const int ContactRingSize = 20;

    /// <summary>Global damage multiplier, 0..5; also scales the weak-hit threshold.</summary>
    public float DamageFactor = 1f;

    /// <summary>Clamp for a contact's impact vector; the magnitude at which the radius reaches <see cref="MaxDeformRadiusInMaxMag"/>.</summary>
    public float MaxCollisionMagnitude = 50f;

    /// <summary>Clamp for impulse / 1000.</summary>
    public float MaxImpulseMagnitude = 35f;

    /// <summary>Deform radius at <see cref="MaxCollisionMagnitude"/>, metres.</summary>
    public float MaxDeformRadiusInMaxMag = 3f;

    /// <summary>Vertex and movable-part displacement multiplier.</summary>
    public float DeformMultiplier = 0.3f;

    /// <summary>At most this many contacts of one collision are processed.</summary>
    public int MaxContactPoints = 2;

    /// <summary>Cool-down after a processed collision, seconds of game time.</summary>
    public float MinTimeBetweenCollisions = 0.1f;

    /// <summary>Falloff over (distance / radius)², from 0 at the contact to 1 at the radius.</summary>
    public AnimationCurve? DamageDistanceCurve;

    /// <summary>Modulate vertex displacement with Perlin noise.</summary>
    public bool UseNoise = true;

    /// <summary>Noise frequency over local vertex x and y.</summary>
    public int NoiseSize = 10;

    public bool CalculateNormals = true;

    public List<MeshFilter> IgnoreDeformMeshes = [];

    public List<MeshCollider> IgnoreDeformColliders = [];

    /// <summary>Subtrees whose meshes and colliders are skipped (the listed transform itself is not).</summary>
    public List<Transform> IgnoreFindInChildsMeshesAndColliders = [];

    /// <summary>Log each processed collision and keep the last contacts for drawing.</summary>
    public bool EnableLogAndGizmo;

    // Squared-distance falloff 1 − (d/r)² when the vehicle's data names no curve.
    private static readonly Keyframe[] DefaultFalloffKeys = [new(0f, 1f, -1f, -1f), new(1f, 0f, -1f, -1f)];

    private readonly ContactPoint[] fallbackContact = new ContactPoint[1];
    private readonly Vector3[] ringPoints = new Vector3[ContactRingSize];
    private readonly Vector3[] ringNormals = new Vector3[ContactRingSize];
    private readonly Vector3[] ringForces = new Vector3[ContactRingSize];
    private int ringIndex;
    private AnimationCurve? defaultFalloff;

    /// <summary>The rigid body on the same object.</summary>
    public Rigidbody? RB { get; private set; }

    /// <summary>The vehicle on the same object; loose panels report their hits to it.</summary>
    public VehicleController? Vehicle { get; private set; }

    public DamageMeshData[] DamageableMeshes { get; private set; } = [];

    public DetachableObject[] DetachableObjects { get; private set; } = [];

    public DamageableObjectData[] DamageableObjects { get; private set; } = [];

    public MoveableDO[] MoveObjects { get; private set; } = [];

    /// <summary>Game time of the last processed collision; 0 at start.</summary>
    public float LastHitTime { get; private set; }

    /// <summary>Centre of the deformable vertices, in the body's local space.</summary>
    public Vector3 LocalCenterPoint { get; private set; }

    public Vector3 CenterPoint => Transform.TransformPoint(LocalCenterPoint);

    /// <summary>Raised after each contact that passed the direction test, with the record as received.</summary>
    public event Action<DamageData>? OnDamageAction;

    /// <summary>Contact records kept while <see cref="EnableLogAndGizmo"/> is set: point, normal, force; oldest overwritten first.</summary>
    internal ReadOnlySpan<Vector3> ContactRingPoints => ringPoints;

    internal ReadOnlySpan<Vector3> ContactRingNormals => ringNormals;

    internal ReadOnlySpan<Vector3> ContactRingForces => ringForces;

    internal int ContactRingIndex => ringIndex;

    private AnimationCurve Falloff => DamageDistanceCurve ?? (defaultFalloff ??= new AnimationCurve(DefaultFalloffKeys));

    public override void Start()
    {
        RB = GetComponent<Rigidbody>();
        Vehicle = GetComponent<VehicleController>();
        if (Vehicle is null)
        {
            Debug.LogError($"[VehicleDamageController] {GameObject.Name} has no VehicleController: loose panels cannot report their hits.", this);
        }

        ValidateSettings();
        if (DamageDistanceCurve is null)
        {
            Debug.LogWarning($"[VehicleDamageController] {GameObject.Name} has no DamageDistanceCurve; using the falloff 1 - (d/r)^2.", this);
        }

        CollectMeshes();
        DetachableObjects = GetComponentsInChildren<DetachableObject>();
        MoveObjects = GetComponentsInChildren<MoveableDO>(true);
        var parts = GetComponentsInChildren<DamageableObject>();
        var data = new DamageableObjectData[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            data[i] = new DamageableObjectData(parts[i]);
        }

        DamageableObjects = data;
        heldLoosening = new float[DetachableObjects.Length];
        heldLooseningMax = new float[DetachableObjects.Length];
        LocalCenterPoint = ComputeLocalCenter();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        HoldPanelsWhileCrushing(collision);

        // A crushing hit works panels loose by how deep it crushes, not by its first blow.
        crushHit = collision is { IsCrush: true };
        OnCollision(collision, false);
        crushHit = false;
        Crush(collision);
    }

    public override void OnCollisionStay(Collision collision)
    {
        HoldPanelsWhileCrushing(collision);

        // While a contact crushes, the crush is what dents: its pushes are not hits of their own.
        if (collision is not { IsCrush: true })
        {
            OnCollision(collision, true);
        }

        Crush(collision);
    }

    /// <summary>Turns a collision into contacts, dents and damage, unless it falls in the cool-down or is too weak.</summary>
    public void OnCollision(Collision collision, bool fromStay)
    {
        if (collision is null)
        {
            return;
        }

        var contacts = collision.Contacts;
        if (contacts.Length == 0)
        {
            // A hit that starts and ends inside one step can arrive without points; it must still dent.
            fallbackContact[0] = ContactFromBounds(collision);
            contacts = fallbackContact;
        }

        // A lasting contact is judged by how the bodies move now, not by how they first met.
        var relativeVelocity = fromStay ? CurrentRelativeVelocity(collision, contacts[0].Point) : collision.RelativeVelocity;
        OnCollision(contacts, collision.Impulse, relativeVelocity, collision.Rigidbody, fromStay);
    }

    /// <summary>The collision intake on plain values (the engine's <see cref="Collision"/> is one reused record).</summary>
    /// <param name="relativeVelocity">The other body's velocity minus this one's, as the engine reports it.</param>
    // Crashes are rare, so tiered compilation would keep this in unoptimised code for the whole game: compile it optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void OnCollision(ReadOnlySpan<ContactPoint> contacts, Vector3 impulse, Vector3 relativeVelocity, Rigidbody? other, bool fromStay)
    {
        var now = Time.GameTime;
        if (now - LastHitTime < MinTimeBetweenCollisions)
        {
            return;
        }

        var count = Math.Min(MaxContactPoints, contacts.Length);
        var impulseLength = impulse.Length();
        var impulseMag = Math.Clamp(impulseLength * 0.001f, 0f, MaxImpulseMagnitude);

        // The dent needs the other's motion as seen from this body, which points into it.
        var incoming = relativeVelocity;
        var relSpeed = incoming.Length();
        var massFactor = MassFactorOf(other);
        var strength = MathF.Max(relSpeed, fromStay ? impulseMag : 0f);
        if (!(strength * DamageFactor > 1f))
        {
            return;
        }

        var impulseForce = ClampLength(impulse * 0.001f, MaxImpulseMagnitude);
        var impulseNormal = impulseLength > 0.00001f ? impulse / impulseLength : Vector3.Zero;
        var center = CenterPoint;
        for (var i = 0; i < count; i++)
        {
            var contact = contacts[i];
            Vector3 force;
            Vector3 normal;
            if (!fromStay || relSpeed > impulseMag)
            {
                force = incoming;
                normal = contact.Normal;
            }
            else if (impulseMag > relSpeed)
            {
                force = impulseForce;
                normal = impulseNormal;
            }
            else
            {
                force = Vector3.Zero;
                normal = Vector3.Zero;
            }

            if (fromStay && Vector3.Dot(force, contact.Point - center) > 0f)
            {
                force = -force;
                normal = -normal;
            }

            SetDamage(new DamageData(contact.Point, force, normal, massFactor));
            if (EnableLogAndGizmo)
            {
                ringIndex = (ringIndex + 1) % ContactRingSize;
                ringPoints[ringIndex] = contact.Point;
                ringNormals[ringIndex] = normal;
                ringForces[ringIndex] = force;
            }
        }

        if (EnableLogAndGizmo)
        {
            Debug.Log(relSpeed > impulseMag || !fromStay
                ? string.Format(CultureInfo.InvariantCulture, "relativeVelocity {0}", relSpeed)
                : string.Format(CultureInfo.InvariantCulture, "impuls {0}", impulseMag), this);
        }

        FinalizeDamage();
        LastHitTime = now;
    }

    /// <summary>One contact: dents the meshes in its radius and offers damage to the parts, movables and panels there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetDamage(DamageData data)
    {
        var force = ClampLength(data.DamageForce, MaxCollisionMagnitude);
        var forceMag = force.Length();
        var forceDir = forceMag > 0.00001f ? force / forceMag : Vector3.Zero;
        var facing = Math.Clamp(Vector3.Dot(data.SurfaceNormal, forceDir), 0f, 1f);
        var point = data.DamagePoint;
        var toCenter = CenterPoint - point;
        var centerDistance = toCenter.Length();
        toCenter = centerDistance > 0.00001f ? toCenter / centerDistance : Vector3.Zero;

        // 0.6 for a hit along the normal straight at the centre, 0 for a grazing or outward one.
        var scale = facing * (Vector3.Dot(forceDir, toCenter) + 1f) * 0.3f;
        if (!(scale > 0.02f))
        {
            return;
        }

        var magnitude = forceMag * DamageFactor * data.MassFactor;
        var radius = MaxCollisionMagnitude > 0f ? MaxDeformRadiusInMaxMag * magnitude / MaxCollisionMagnitude : 0f;
        var radiusSquared = radius * radius;
        if (radiusSquared > 0f && float.IsFinite(radiusSquared))
        {
            var k = scale * 0.01f * DamageFactor;
            DeformMeshes(point, force, k, radius, radiusSquared);
            OfferPartDamage(point, magnitude * scale, radiusSquared);
            MoveParts(point, force, k, radiusSquared);
            LoosenPanels(point, magnitude * scale, radiusSquared);
        }

        OnDamageAction.SafeInvoke(data);
    }

    /// <summary>Commits the collision: dented meshes get their vertices, normals, bounds and colliders; parts take their damage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void FinalizeDamage()
    {
        foreach (var record in DamageableMeshes)
        {
            if (!record.Damaged)
            {
                continue;
            }

            record.Damaged = false;
            var mesh = record.Mesh;
            if (!mesh.IsAlive())
            {
                continue;
            }

            var live = mesh.Vertices;
            if (live.Length != record.Verts.Length)
            {
                Debug.LogError($"[VehicleDamageController] Mesh '{mesh.Name}' changed its vertex count from {record.Verts.Length} to {live.Length}; its dent was not written.", this);
                continue;
            }

            record.Verts.AsSpan().CopyTo(live);
            mesh.MarkModified();
            if (CalculateNormals)
            {
                mesh.RecalculateNormals();
            }

            mesh.RecalculateBounds();
            var collider = record.MeshCollider;
            if (collider.IsAlive() && holdingPanels)
            {
                // Mid-crush the contact follows the crush itself; a new hull would start the contact over.
                record.ColliderStale = true;
            }
            else if (collider.IsAlive())
            {
                record.ColliderStale = false;
                if (ReferenceEquals(collider.SharedMesh, mesh))
                {
                    collider.Refresh();
                }
                else
                {
                    collider.SharedMesh = mesh;
                }
            }
        }

        foreach (var part in DamageableObjects)
        {
            part.ApplyDamage();
        }
    }

    /// <summary>Takes the tuning of <paramref name="other"/> (not its ignore lists or its logging switch).</summary>
    public void CopySettings(VehicleDamageController other)
    {
        if (other is null)
        {
            Debug.LogError($"[VehicleDamageController] {GameObject.Name}: CopySettings was given no controller.", this);
            return;
        }

        DamageFactor = other.DamageFactor;
        MaxCollisionMagnitude = other.MaxCollisionMagnitude;
        MaxImpulseMagnitude = other.MaxImpulseMagnitude;
        MaxDeformRadiusInMaxMag = other.MaxDeformRadiusInMaxMag;
        DeformMultiplier = other.DeformMultiplier;
        MaxContactPoints = other.MaxContactPoints;
        MinTimeBetweenCollisions = other.MinTimeBetweenCollisions;
        DamageDistanceCurve = other.DamageDistanceCurve;
        UseNoise = other.UseNoise;
        NoiseSize = other.NoiseSize;
        CalculateNormals = other.CalculateNormals;
        CrushDentWidth = other.CrushDentWidth;
        CrushDentDepth = other.CrushDentDepth;
        CrushBuckle = other.CrushBuckle;
        CrushPartDamage = other.CrushPartDamage;
        CrushPanelForce = other.CrushPanelForce;
        CrushPanelFreeDepth = other.CrushPanelFreeDepth;
        ValidateSettings();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DeformMeshes(Vector3 point, Vector3 force, float k, float radius, float radiusSquared)
    {
        var falloff = Falloff;
        var reach = new Vector3(radius);
        foreach (var record in DamageableMeshes)
        {
            var transform = record.Transform;
            if (!transform.IsAlive() || !record.Mesh.IsAlive())
            {
                continue;
            }

            var p = transform.InverseTransformPoint(point);

            // The cube circumscribes the deform sphere, so this reject never drops a vertex the radius reaches.
            var bounds = record.Mesh.Bounds;
            if (!Overlaps(bounds.Min, bounds.Max, p - reach, p + reach))
            {
                continue;
            }

            var step = transform.InverseTransformDirection(force) * (k * DeformMultiplier);
            var verts = record.Verts;
            var grid = record.Grid;
            var useNoise = UseNoise;
            var noiseSize = NoiseSize;
            var table = record.Noise is { } noiseTable && noiseTable.NoiseSize == noiseSize && noiseTable.Length == verts.Length ? noiseTable : null;
            var touched = false;
            for (var cell = 0; cell < grid.CellCount; cell++)
            {
                if (!grid.CellReaches(cell, p, radiusSquared))
                {
                    continue;
                }

                foreach (var i in grid.VerticesOf(cell))
                {
                    var x = verts[i];
                    var d2 = Vector3.DistanceSquared(x, p);
                    if (!(d2 < radiusSquared))
                    {
                        continue;
                    }

                    var t = falloff.Evaluate(d2 / radiusSquared);
                    var noise = !useNoise ? 1f : table is not null ? table.At(i, x, noiseSize) : DentNoiseTable.Of(x, noiseSize);
                    x += step * (t * noise);
                    verts[i] = x;
                    grid.Moved(i, x);
                    touched = true;
                }
            }

            if (touched)
            {
                record.Damaged = true;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OfferPartDamage(Vector3 point, float damageAtContact, float radiusSquared)
    {
        var falloff = Falloff;
        foreach (var entry in DamageableObjects)
        {
            var part = entry.DamageableObject;
            if (!part.IsAlive() || !(part.Health > 0f))
            {
                continue;
            }

            var c = part.Transform.TransformPoint(part.LocalCenterPoint);
            var d2 = Vector3.DistanceSquared(c, point);
            if (d2 < radiusSquared)
            {
                entry.TrySetMaxDamage(damageAtContact * falloff.Evaluate(d2 / radiusSquared));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MoveParts(Vector3 point, Vector3 force, float k, float radiusSquared)
    {
        var falloff = Falloff;
        foreach (var part in MoveObjects)
        {
            if (!part.IsAlive() || !(part.Health > 0f))
            {
                continue;
            }

            var c = part.Transform.TransformPoint(part.LocalCenterPoint);
            var d2 = Vector3.DistanceSquared(c, point);
            if (d2 < radiusSquared)
            {
                var v = part.Transform.InverseTransformDirection(force);
                part.MoveObject(v * (k * falloff.Evaluate(d2 / radiusSquared) * DeformMultiplier));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LoosenPanels(Vector3 point, float forceAtContact, float radiusSquared)
    {
        var falloff = Falloff;
        foreach (var panel in DetachableObjects)
        {
            if (!panel.IsAlive() || panel.DamageCheckPoints is not { } checkPoints)
            {
                continue;
            }

            var p = panel.Transform.InverseTransformPoint(point);
            foreach (var q in checkPoints)
            {
                var d2 = Vector3.DistanceSquared(q, p);
                if (d2 < radiusSquared)
                {
                    LoosenPanel(panel, forceAtContact * falloff.Evaluate(d2 / radiusSquared));
                }
            }
        }
    }

    private static ContactPoint ContactFromBounds(Collision collision)
    {
        var own = collision.ThisCollider.Bounds;
        var other = collision.Collider.Bounds;

        // The middle of the overlap of the two boxes, or the point of this box nearest the other one.
        var min = Vector3.Max(own.Min, other.Min);
        var max = Vector3.Min(own.Max, other.Max);
        var point = Vector3.Clamp((min + max) * 0.5f, own.Min, own.Max);
        var impulse = collision.Impulse;
        var length = impulse.Length();
        var normal = length > 0.00001f ? impulse / length : Vector3.Zero;
        return new ContactPoint(point, normal, 0f, collision.ThisCollider, collision.Collider);
    }

    private static Vector3 CurrentRelativeVelocity(Collision collision, Vector3 point)
    {
        var own = collision.ThisCollider.AttachedRigidbody;
        var other = collision.Rigidbody;
        var v = own.IsAlive() ? own.GetPointVelocity(point) : Vector3.Zero;
        return other.IsAlive() ? other.GetPointVelocity(point) - v : -v;
    }

    private float MassFactorOf(Rigidbody? other)
    {
        if (!other.IsAlive() || other.IsKinematic || !RB.IsAlive())
        {
            return 1f;
        }

        var ratio = Math.Clamp(other.Mass / RB.Mass, 0f, 1f);
        return ratio > 0.1f ? 1f : MathF.Sqrt(ratio);
    }

    private void CollectMeshes()
    {
        var records = new List<DamageMeshData>();
        foreach (var filter in GetComponentsInChildren<MeshFilter>())
        {
            if (IgnoreDeformMeshes.Contains(filter) || HasIgnoredAncestor(filter.Transform)
                || filter.SharedMesh is not { } shared || !shared.IsAlive() || !shared.IsReadable)
            {
                continue;
            }

            var mesh = filter.Mesh;
            mesh.MarkDynamic();
            var collider = filter.GetComponent<MeshCollider>();
            if (collider is not null && IgnoreDeformColliders.Contains(collider))
            {
                collider = null;
            }

            collider?.SharedMesh = mesh;
            records.Add(WithNoise(new DamageMeshData(filter.Transform, mesh, collider), shared));
        }

        if (records.Count == 0)
        {
            Debug.LogError(NoDeformMeshesMessage, this);
        }

        foreach (var collider in GetComponentsInChildren<MeshCollider>())
        {
            if (IgnoreDeformColliders.Contains(collider) || HasIgnoredAncestor(collider.Transform)
                || collider.SharedMesh is not { } shared || !shared.IsAlive() || !shared.IsReadable
                || records.Exists(r => ReferenceEquals(r.MeshCollider, collider)))
            {
                continue;
            }

            // The collider keeps its authored mesh until the first dent replaces it with this copy.
            records.Add(WithNoise(new DamageMeshData(collider.Transform, shared.Copy(), collider), shared));
        }

        DamageableMeshes = [.. records];
    }

    private DamageMeshData WithNoise(DamageMeshData record, Mesh template)
    {
        if (UseNoise)
        {
            record.Noise = DentNoiseTable.For(template, record.Verts, NoiseSize);
        }

        return record;
    }

    private bool HasIgnoredAncestor(Transform transform)
    {
        if (IgnoreFindInChildsMeshesAndColliders.Count == 0)
        {
            return false;
        }

        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            if (IgnoreFindInChildsMeshesAndColliders.Contains(t))
            {
                return true;
            }
        }

        return false;
    }

    // The mean of (vertex + the record's local position), as the body's authored data expects.
    private Vector3 ComputeLocalCenter()
    {
        double x = 0, y = 0, z = 0;
        long count = 0;
        foreach (var record in DamageableMeshes)
        {
            var offset = record.Transform.LocalPosition;
            foreach (var v in record.Verts)
            {
                x += v.X + offset.X;
                y += v.Y + offset.Y;
                z += v.Z + offset.Z;
            }

            count += record.Verts.Length;
        }

        if (count == 0)
        {
            // Nothing to average: the body's centre of mass is the best centre it has.
            return RB.IsAlive() ? RB.CenterOfMass : Vector3.Zero;
        }

        return new Vector3((float)(x / count), (float)(y / count), (float)(z / count));
    }

    private void ValidateSettings()
    {
        DamageFactor = Checked(DamageFactor, nameof(DamageFactor), 1f, 0f, 5f, clamp: true);
        MaxCollisionMagnitude = Checked(MaxCollisionMagnitude, nameof(MaxCollisionMagnitude), 50f, float.Epsilon, float.MaxValue, clamp: false);
        MaxImpulseMagnitude = Checked(MaxImpulseMagnitude, nameof(MaxImpulseMagnitude), 35f, 0f, float.MaxValue, clamp: false);
        MaxDeformRadiusInMaxMag = Checked(MaxDeformRadiusInMaxMag, nameof(MaxDeformRadiusInMaxMag), 3f, 0f, float.MaxValue, clamp: false);
        DeformMultiplier = Checked(DeformMultiplier, nameof(DeformMultiplier), 0.3f, float.MinValue, float.MaxValue, clamp: false);
        MinTimeBetweenCollisions = Checked(MinTimeBetweenCollisions, nameof(MinTimeBetweenCollisions), 0.1f, float.MinValue, float.MaxValue, clamp: false);
        if (MaxContactPoints < 0)
        {
            Debug.LogError($"[VehicleDamageController] {GameObject.Name}: MaxContactPoints {MaxContactPoints} is negative; using 2.", this);
            MaxContactPoints = 2;
        }
    }

    // Out of range: clamped when the range is an authoring slider, else the code default.
    private float Checked(float value, string name, float fallback, float min, float max, bool clamp)
    {
        if (float.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }

        var used = clamp && float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
        Debug.LogError($"[VehicleDamageController] {GameObject.Name}: {name} {value} is not usable; using {used}.", this);
        return used;
    }

    private static Vector3 ClampLength(Vector3 v, float maxLength)
    {
        var length = v.Length();
        return length > maxLength ? v * (maxLength / length) : v;
    }

    private static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB)
        => minA.X <= maxB.X && maxA.X >= minB.X
        && minA.Y <= maxB.Y && maxA.Y >= minB.Y
        && minA.Z <= maxB.Z && maxA.Z >= minB.Z;
}
