using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// Loose street props that sleep until something comes near (<see cref="LightweightProp"/>): a traffic cone, a
/// litter bin, a cardboard box, a steel drum, a red explosive drum that blows up when hit hard, a fuel drum that
/// bursts into flames when a car rams it, and a road-works barrier that breaks into loose pieces. Each stands on
/// its origin, with its solid collider on its body and a larger wake trigger on a child.
/// </summary>
public static class PropTemplates
{
    public const string ConePath = "Props/Cone";
    public const string BinPath = "Props/Bin";
    public const string BoxPath = "Props/Box";
    public const string BarrelPath = "Props/Barrel";
    public const string ExplosiveBarrelPath = "Props/ExplosiveBarrel";
    public const string FuelDrumPath = "Props/FuelDrum";
    public const string BarrierPath = "Props/RoadworksBarrier";

    public const int PropLayer = 17;
    public const int ExplosiveLayer = 13;
    public const int TriggerLayer = 14;
    public const int DebrisLayer = 16;

    public const string WakeTriggerName = "WakeTrigger";
    public const string DrumName = "Drum";
    public const string BurntDrumName = "BurntDrum";

    /// <summary>The barrier's standing body (with its hit sensor) and the loose pieces that replace it.</summary>
    public const string BarrierBodyName = "Barrier";
    public const string BarrierPiecesName = "Pieces";

    /// <summary>Length of one barrier segment along its local X, metres.</summary>
    public const float BarrierLength = 2f;

    /// <summary>Relative speed of a hit that sets an explosive drum off, m/s, as the sensor reads it at first contact (well below the closing speed).</summary>
    public const float BarrelExplodeSpeed = 3.5f;

    /// <summary>Speed of a car's hit (or of the drum it sends flying) from which a fuel drum bursts, m/s (25 km/h).</summary>
    public const float FuelDrumBurstSpeed = 7f;

    /// <summary>Closing speed from which a car knocks a barrier segment to pieces, m/s (11 km/h); slower, it only shoves it.</summary>
    public const float BarrierBreakSpeed = 3f;

    /// <summary>
    /// Sides of each revolved shape. Bands that meet share this count, so their edges line up.
    /// </summary>
    private const int Segments = 18;

    /// <summary>Layers whose objects wake a prop: whatever can move into it.</summary>
    public static readonly LayerMask WakeLayers = LayerMask.GetMask("Default", "Vehicle", "Explosive", "Debris", "Prop");

    /// <summary>The single-body props (the barrier is a group of bodies and not among them).</summary>
    public static IReadOnlyList<string> Paths { get; } = [ConePath, BinPath, BoxPath, BarrelPath, ExplosiveBarrelPath, FuelDrumPath];

    public static void Register(GameHost host)
    {
        Once(host, ConePath, Cone);
        Once(host, BinPath, Bin);
        Once(host, BoxPath, Box);
        Once(host, BarrelPath, Barrel);
        Once(host, ExplosiveBarrelPath, ExplosiveBarrel);
        Once(host, FuelDrumPath, FuelDrum);
        Once(host, BarrierPath, Barrier);
    }

    /// <summary>
    /// Each Revolve point is a height along Y followed by a radius. Neighbouring bands repeat their
    /// shared point, such as (0.3, 0.105), so the colours change without a gap, and b.Color has to
    /// be set before the shape it paints.
    /// </summary>
    public static GameObject Cone()
    {
        var orange = new Color(0.98f, 0.42f, 0.08f);
        var b = new MeshBuilder { Color = new Color(0.12f, 0.12f, 0.12f) };
        b.AddBox(0, new Vector3(0f, 0.015f, 0f), new Vector3(0.38f, 0.03f, 0.38f));
        b.Color = orange;
        Shapes.Revolve(b, 0, [new(0.03f, 0.15f), new(0.3f, 0.105f)], Vector3.Zero, Vector3.UnitY, Segments);
        b.Color = new Color(0.95f, 0.95f, 0.92f);
        Shapes.Revolve(b, 0, [new(0.3f, 0.105f), new(0.44f, 0.08f)], Vector3.Zero, Vector3.UnitY, Segments);
        b.Color = orange;
        Shapes.Revolve(b, 0, [new(0.44f, 0.08f), new(0.7f, 0.03f), new(0.7f, 0f)], Vector3.Zero, Vector3.UnitY, Segments);
        var go = Prop("Cone", b, 3f, PropLayer);
        var box = go.AddComponent<BoxCollider>();
        // The centre is half the height, which puts the bottom at 0. The box is simpler than the
        // drawing: it stops at 0.6 while the tip reaches 0.7, and is narrower than the 0.38 foot.
        box.Center = new Vector3(0f, 0.3f, 0f);
        box.Size = new Vector3(0.3f, 0.6f, 0.3f);
        Finish(go, box, 0.7f);
        return go;
    }

    public static GameObject Bin()
    {
        var b = new MeshBuilder { Color = new Color(0.16f, 0.42f, 0.26f) };
        // Starting at radius 0 closes the bottom, and the lid's last point at radius 0 closes the
        // top. The lid's 0.3 overhangs the wall's 0.28, and the capsule's 0.29 lies between them.
        Shapes.Revolve(b, 0, [new(0f, 0f), new(0f, 0.25f), new(0.85f, 0.28f)], Vector3.Zero, Vector3.UnitY, Segments);
        b.Color = new Color(0.1f, 0.28f, 0.17f);
        Shapes.Revolve(b, 0, [new(0.85f, 0.3f), new(0.95f, 0.3f), new(0.98f, 0.2f), new(0.98f, 0f)], Vector3.Zero, Vector3.UnitY, Segments);
        var go = Prop("Bin", b, 14f, PropLayer);
        var capsule = Upright(go, 0.29f, 0.98f);
        Finish(go, capsule, 0.8f);
        return go;
    }

    public static GameObject Box()
    {
        var b = new MeshBuilder { Color = new Color(0.72f, 0.54f, 0.33f) };
        b.AddBox(0, new Vector3(0f, 0.25f, 0f), new Vector3(0.6f, 0.5f, 0.5f));
        b.Color = new Color(0.86f, 0.8f, 0.62f);
        // A strip of tape centred on the top face: it stands 3 mm proud and sticks out 5 mm at
        // each end, so its faces don't coincide with the cardboard and flicker. The collider
        // leaves it out.
        b.AddBox(0, new Vector3(0f, 0.5f, 0f), new Vector3(0.1f, 0.006f, 0.51f));
        var go = Prop("Box", b, 6f, PropLayer);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.25f, 0f);
        box.Size = new Vector3(0.6f, 0.5f, 0.5f);
        Finish(go, box, 0.7f);
        return go;
    }

    public static GameObject Barrel()
    {
        var go = Prop("Barrel", Drum(new Color(0.18f, 0.36f, 0.62f), new Color(0.12f, 0.24f, 0.42f)), 40f, PropLayer);
        // Radius 0.3 just covers the drum's widest band at 0.295, and 0.9 is the height Drum
        // draws. ExplosiveBarrel uses the same pair, so a change of shape in Drum touches both.
        var capsule = Upright(go, 0.3f, 0.9f);
        Finish(go, capsule, 0.8f);
        return go;
    }

    public static GameObject ExplosiveBarrel()
    {
        var go = GameObject.CreateTemplate("ExplosiveBarrel");
        // Set before the Drawn calls, which copy the parent's layer to the children.
        go.Layer = ExplosiveLayer;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 60f;
        body.AngularDrag = 0.2f;

        var drum = Drawn(go.Transform, DrumName, Drum(new Color(0.78f, 0.08f, 0.06f), new Color(0.95f, 0.78f, 0.1f)));
        var burnt = Drawn(go.Transform, BurntDrumName, Drum(new Color(0.1f, 0.09f, 0.08f), new Color(0.2f, 0.14f, 0.1f)));
        // Both drums have the same shape and place, so only one may show. The burnt one stays off
        // until the router switches it on.
        burnt.SetActive(false);
        var capsule = Upright(go, 0.3f, 0.9f);
        Finish(go, capsule, 0.9f);

        var sensor = go.AddComponent<TK_CollisionSensorLite>();
        sensor.debugMode = false;
        sensor.useDebugLog = false;
        // Unlike WakeLayers, this also names surfaces such as Road and Building, so striking those
        // is included too.
        sensor.presetIncludeLayers = ["Default", "Vehicle", "Road", "Ground", "Stone", "Metal", "Building", "Debris", "Prop"];

        var explosion = CarDamage.ExplosionEffect(go.Transform, new Vector3(0f, 0.6f, 0f), 1f);
        var fire = CarDamage.FireEffect(go.Transform, new Vector3(0f, 0.9f, 0f), 0.6f);
        var router = go.AddComponent<TK_ImpactExplosionRouter>();
        router.sensor = sensor;
        router.onlyExplodeWhenSensorMarksExplosion = false;
        router.enableForceOverrides = true;
        router.forceExplodeMinRelSpeed = BarrelExplodeSpeed;
        // Worked out from the mass, which must therefore be set first: 60 × 3.5 × 4 = 840. The
        // upward force below scales the same way, 60 × 6 = 360.
        router.forceExplodeMinImpulse = body.Mass * BarrelExplodeSpeed * 4f;
        // All four strengths share one effect, and further down one clip, so the blast looks and
        // sounds the same however hard the hit.
        router.vfxLight = [explosion];
        router.vfxMedium = [explosion];
        router.vfxHeavy = [explosion];
        router.vfxOverkill = [explosion];
        // Together with the next line this swaps the drums: the burnt one and the fire come on as
        // the painted one goes off.
        router.activateOnExplosion = [fire, burnt];
        router.deactivateOnExplosion = [drum];
        router.upwardForce = body.Mass * 6f;
        var clip = CarDamage.ExplosionClip(13);
        router.sfxLight = clip;
        router.sfxMedium = clip;
        router.sfxHeavy = clip;
        router.sfxOverkill = clip;
        var source = go.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.MinDistance = 5f;
        source.MaxDistance = 250f;
        router.audioSource = source;
        return go;
    }

    /// <summary>
    /// A full 200-litre drum of fuel: a car ramming it (or the drum coming down on a car) bursts it, and so does
    /// an exploding drum touching it; it then burns where it comes to rest.
    /// </summary>
    public static GameObject FuelDrum()
    {
        var go = Prop("FuelDrum", null, 160f, PropLayer);
        var drum = Drawn(go.Transform, DrumName, Drum(new Color(0.95f, 0.7f, 0.08f), new Color(0.1f, 0.1f, 0.1f)));
        var burnt = Drawn(go.Transform, BurntDrumName, Drum(new Color(0.1f, 0.09f, 0.08f), new Color(0.2f, 0.14f, 0.1f)));
        burnt.SetActive(false);
        var capsule = Upright(go, 0.3f, 0.9f);
        Finish(go, capsule, 0.9f);

        var explosion = CarDamage.ExplosionEffect(go.Transform, new Vector3(0f, 0.6f, 0f), 1.2f);
        var fire = CarDamage.FireEffect(go.Transform, new Vector3(0f, 0.9f, 0f), 0.8f);
        var burst = go.AddComponent<TK_SimpleImpactActivator>();
        burst.velocityThreshold = FuelDrumBurstSpeed;

        // Only cars count as impacts: a drum knocked over gently must not burst on landing on the ground.
        burst.impactLayers = LayerMask.GetMask("Vehicle");
        burst.explosiveLayers = 1 << ExplosiveLayer;
        burst.activateTargets = [burnt, fire, explosion];
        burst.deactivateTargets = [drum];
        burst.explosionActivateTargets = [burnt, fire, explosion];
        burst.explosionDeactivateTargets = [drum];
        var clip = CarDamage.ExplosionClip(29);
        burst.explosionClip = clip;
        burst.impactClips = [clip];
        return go;
    }

    /// <summary>
    /// One segment of a road-works barrier: a striped board on two steel A-frames. The standing segment is one
    /// sleeping body with a hit sensor; a car running into it faster than <see cref="BarrierBreakSpeed"/> swaps
    /// it for the board and the two frames as loose debris, thrown away from the car.
    /// </summary>
    public static GameObject Barrier()
    {
        var root = GameObject.CreateTemplate("RoadworksBarrier");
        root.Layer = PropLayer;
        var half = BarrierLength * 0.5f;

        var standing = new GameObject(BarrierBodyName, root.Transform) { Layer = PropLayer };
        var body = standing.AddComponent<Rigidbody>();
        body.Mass = 22f;
        body.AngularDrag = 0.2f;
        var view = new MeshBuilder();
        BarrierBoard(view, Vector3.Zero);
        BarrierFrame(view, new Vector3(-half + 0.12f, 0f, 0f));
        BarrierFrame(view, new Vector3(half - 0.12f, 0f, 0f));
        standing.AddComponent<MeshFilter>().SharedMesh = view.ToMesh("Barrier");
        standing.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
        var box = standing.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.Size = new Vector3(BarrierLength, 1f, 0.6f);
        Finish(standing, box, 0.9f);

        var pieces = new GameObject(BarrierPiecesName, root.Transform) { Layer = DebrisLayer };
        var board = new MeshBuilder();
        BarrierBoard(board, new Vector3(0f, -0.85f, 0f));
        Piece(pieces.Transform, "Board", board, new Vector3(0f, 0.85f, 0f), new Vector3(BarrierLength, 0.3f, 0.05f), Vector3.Zero, 8f);
        foreach (var x in (ReadOnlySpan<float>)[-half + 0.12f, half - 0.12f])
        {
            var frame = new MeshBuilder();
            BarrierFrame(frame, Vector3.Zero);
            Piece(pieces.Transform, x < 0f ? "Frame L" : "Frame R", frame, new Vector3(x, 0f, 0f), new Vector3(0.1f, 1f, 0.6f), new Vector3(0f, 0.5f, 0f), 7f);
        }

        pieces.SetActive(false);

        var sensor = standing.AddComponent<TK_CollisionSensorLite>();
        sensor.debugMode = false;
        sensor.useDebugLog = false;

        // Cars and what they shed break it; the ground it lands on when shoved over does not.
        sensor.layerMask = LayerMask.GetMask("Vehicle", "Debris");
        sensor.presetIncludeLayers = ["Vehicle", "Debris"];

        // A car's hit reaches the sensor without contact points (continuous collision resolves it first).
        standing.AddComponent<ContactlessHitRelay>().sensor = sensor;

        var breaker = standing.AddComponent<TK_CollisionActivatorOnHit>();
        breaker.sensor = sensor;
        breaker.activateGeneric = [pieces];
        breaker.deactivateGeneric = [standing];
        breaker.minRelativeSpeedForTrigger = BarrierBreakSpeed;
        breaker.minSeverity4ToTrigger = TK_CollisionSensorLite.Severity4.Light;

        // The hit side is where the car is; the pieces fly the other way, and a little up.
        breaker.baseImpulse = 30f;
        breaker.pushFront = new Vector3(0f, 0.3f, -1f);
        breaker.pushLeft = new Vector3(1f, 0.3f, 0f);
        breaker.pushRight = new Vector3(-1f, 0.3f, 0f);
        breaker.pushTop = new Vector3(0f, -1f, 0f);
        breaker.pushBottom = new Vector3(0f, 1f, 0f);
        return root;
    }

    // Red and white blocks on the board's front and back, its middle at height 0.85 above `at`.
    private static void BarrierBoard(MeshBuilder b, Vector3 at)
    {
        const int Blocks = 8;
        var width = BarrierLength / Blocks;
        for (var i = 0; i < Blocks; i++)
        {
            b.Color = i % 2 == 0 ? new Color(0.85f, 0.08f, 0.06f) : new Color(0.95f, 0.95f, 0.93f);
            b.AddBox(0, at + new Vector3(-BarrierLength * 0.5f + width * (i + 0.5f), 0.85f, 0f), new Vector3(width, 0.3f, 0.05f));
        }
    }

    // A steel A-frame standing on `at`: two legs splayed along Z, joined under the board, on a rubber foot.
    private static void BarrierFrame(MeshBuilder b, Vector3 at)
    {
        b.Color = new Color(0.55f, 0.57f, 0.6f);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, side * -0.27f);
            b.AddBox(0, at + new Vector3(0f, 0.5f, side * 0.14f), new Vector3(0.05f, 1.02f, 0.05f), tilt);
        }

        b.AddBox(0, at + new Vector3(0f, 0.55f, 0f), new Vector3(0.05f, 0.05f, 0.3f));
        b.Color = new Color(0.1f, 0.1f, 0.1f);
        b.AddBox(0, at + new Vector3(0f, 0.03f, 0f), new Vector3(0.12f, 0.06f, 0.6f));
    }

    // A loose piece under `parent`: its own body and box, drawn from `mesh` (given in the piece's frame).
    private static void Piece(Transform parent, string name, MeshBuilder mesh, Vector3 position, Vector3 size, Vector3 centre, float mass)
    {
        var go = new GameObject(name, parent) { Layer = DebrisLayer };
        go.Transform.LocalPosition = position;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.AngularDrag = 0.3f;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        go.AddComponent<MeshFilter>().SharedMesh = mesh.ToMesh(name);
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
        var box = go.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
    }

    /// <summary>
    /// Returns the builder rather than a mesh, so that Prop or Drawn can name the mesh after its
    /// object. The middle band is 5 mm wider than the paint above and below it.
    /// </summary>
    private static MeshBuilder Drum(Color paint, Color band)
    {
        var b = new MeshBuilder { Color = paint };
        Shapes.Revolve(b, 0, [new(0f, 0f), new(0f, 0.29f), new(0.29f, 0.29f)], Vector3.Zero, Vector3.UnitY, Segments);
        b.Color = band;
        Shapes.Revolve(b, 0, [new(0.29f, 0.295f), new(0.61f, 0.295f)], Vector3.Zero, Vector3.UnitY, Segments);
        b.Color = paint;
        Shapes.Revolve(b, 0, [new(0.61f, 0.29f), new(0.9f, 0.29f), new(0.9f, 0f)], Vector3.Zero, Vector3.UnitY, Segments);
        return b;
    }

    // A prop's root with its body; drawn on the root when a mesh is given, else by children.
    private static GameObject Prop(string name, MeshBuilder? mesh, float mass, int layer)
    {
        var go = GameObject.CreateTemplate(name);
        go.Layer = layer;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.AngularDrag = 0.2f;
        if (mesh is not null)
        {
            go.AddComponent<MeshFilter>().SharedMesh = mesh.ToMesh(name);
            go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
        }

        return go;
    }

    /// <summary>
    /// Makes a child that is only drawn: the body and colliders stay on the root, so switching the
    /// child off changes the look and not the physics.
    /// </summary>
    private static GameObject Drawn(Transform parent, string name, MeshBuilder mesh)
    {
        var go = new GameObject(name, parent) { Layer = parent.GameObject.Layer };
        go.AddComponent<MeshFilter>().SharedMesh = mesh.ToMesh(name);
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.VertexColored];
        return go;
    }

    private static CapsuleCollider Upright(GameObject go, float radius, float height)
    {
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        // Direction 1 is the Y axis. With the centre at half the height, the capsule's lower end
        // touches the origin.
        capsule.Direction = 1;
        capsule.Center = new Vector3(0f, height * 0.5f, 0f);
        return capsule;
    }

    /// <summary>The wake volume reaches <paramref name="reach"/> beyond the prop, so a car at speed wakes it a step before touching it.</summary>
    private static void Finish(GameObject go, Collider solid, float reach)
    {
        var trigger = new GameObject(WakeTriggerName, go.Transform) { Layer = TriggerLayer };
        // Another collider type would count as a unit cube, so give it its own case if a prop
        // starts to use one.
        var bounds = solid switch
        {
            BoxCollider box => box.Size,
            CapsuleCollider capsule => new Vector3(capsule.Radius * 2f, capsule.Height, capsule.Radius * 2f),
            _ => Vector3.One,
        };
        trigger.Transform.LocalPosition = new Vector3(0f, bounds.Y * 0.5f, 0f);
        var sphere = trigger.AddComponent<SphereCollider>();
        // Half the largest side plus the reach. For the bin the sides are 0.58, 0.98 and 0.58, so
        // the radius is 0.49 + 0.8 = 1.29, around a centre 0.49 above the ground.
        sphere.Radius = MathF.Max(bounds.X, MathF.Max(bounds.Y, bounds.Z)) * 0.5f + reach;
        sphere.IsTrigger = true;

        var prop = go.AddComponent<LightweightProp>();
        prop.rb = go.GetComponent<Rigidbody>();
        prop.physicalCollider = solid;
        prop.wakeTrigger = sphere;
        prop.wakeLayers = WakeLayers;
    }

    private static void Once(GameHost host, string path, Func<GameObject> build)
    {
        if (!host.Resources.HasTemplate(path))
        {
            host.Resources.RegisterTemplate(path, build);
        }
    }
}
