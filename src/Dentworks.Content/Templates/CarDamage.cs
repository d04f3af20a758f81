/*
 * Fits a finished car template with parts that dent, break, come off or explode, finding them by
 * name under the root and skipping those a car lacks. Apply is the entry and needs a
 * VehicleController already on the root. It tunes the damage controller, then adds panels, glass
 * and lamps; a root with a CarController also gets an engine part, an explosion and, given a
 * driver's eye and an interior, a dashboard. One settings object is passed down to the helpers.
 * The effect, sound and animation builders keep no state and can be called on their own.
 */
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// Gives a built car template its crash model: the body's <see cref="VehicleDamageController"/>, detachable
/// panels with their hinges, breakable glass and lamps, the engine part, the gauge cluster, on every car the
/// explosion the player can set off and, on the Sedan, the same explosion when a heavy hit or an explosive barrel
/// sets it off. Tuning comes from <see cref="CarDamageSettings.Path"/>.
/// </summary>
public static class CarDamage
{
    /// <summary>The class whose template can explode.</summary>
    public const string ExplosiveClass = "Sedan";

    public const string ExplosionName = "ExplosionVFX";
    public const string FireName = "FireVFX";
    public const string ShardsName = "Shards";
    public const string LampLightName = "LampLight";
    public const string DashboardName = "Dashboard";
    public const string SpeedNeedleName = "SpeedNeedle";
    public const string RpmNeedleName = "RPMNeedle";

    /// <summary>The child of a panel holding its (disabled until loose) hull collider.</summary>
    public const string PanelColliderName = "PanelCollider";

    /// <summary>
    /// The vehicle layer goes on the explosion and fire objects with their children, the debris
    /// layer on the hull collider of each detachable panel.
    /// </summary>
    public const int VehicleLayer = 8;
    public const int DebrisLayer = 16;

    /// <summary>
    /// Sizes only: Joints gives them a sign, depending on which side of its hinge the panel lies.
    /// </summary>
    private const float DoorOpenDegrees = 70f;
    private const float LidOpenDegrees = 75f;

    /// <summary>The panels that can come off, with the kind of tuning each takes.</summary>
    private static readonly (string Name, PanelKind Kind)[] Panels =
    [
        (CarParts.BumperFront, PanelKind.Bumper),
        (CarParts.BumperRear, PanelKind.Bumper),
        (CarParts.Hood, PanelKind.FrontLid),
        (CarParts.TrunkLid, PanelKind.RearLid),
        (CarParts.Spoiler, PanelKind.Loose),
        (CarParts.DoorFrontLeft, PanelKind.SideDoor),
        (CarParts.DoorFrontRight, PanelKind.SideDoor),
        (CarParts.DoorRearLeft, PanelKind.SideDoor),
        (CarParts.DoorRearRight, PanelKind.SideDoor),
        (CarParts.RearDoorLeft, PanelKind.BackDoor),
        (CarParts.RearDoorRight, PanelKind.BackDoor),
    ];

    /// <summary>
    /// Read twice: Apply makes each pane breakable, and AddScriptedExplosion lists the same panes
    /// as the glass to blow out. A pane added here joins both.
    /// </summary>
    private static readonly string[] GlassParts =
    [
        CarParts.Windscreen, CarParts.RearWindow, CarParts.GlassFrontLeft, CarParts.GlassFrontRight,
        CarParts.GlassRearLeft, CarParts.GlassRearRight, CarParts.GlassRearDoorLeft, CarParts.GlassRearDoorRight,
    ];

    /// <summary>
    /// The flag chooses the broken material and the kind of light: a spot beam for a head lamp, a
    /// small point light for a tail lamp.
    /// </summary>
    private static readonly (string Name, bool Head)[] Lamps =
    [
        (CarParts.HeadLampLeft, true), (CarParts.HeadLampRight, true), (CarParts.TailLampLeft, false), (CarParts.TailLampRight, false),
    ];

    /// <summary>
    /// A kind decides two things, the tuning in AddPanel and the hinges in Joints. The two lids
    /// share hinge logic but not tuning; the two door kinds share tuning but open in different
    /// directions.
    /// </summary>
    private enum PanelKind
    {
        Bumper,
        FrontLid,
        RearLid,
        SideDoor,
        BackDoor,
        Loose,
    }

    /// <summary>Adds and wires the crash components on <paramref name="templateRoot"/>, built for <paramref name="carClass"/>.</summary>
    public static void Apply(GameObject templateRoot, CarClass carClass)
    {
        ArgumentNullException.ThrowIfNull(templateRoot);
        ArgumentNullException.ThrowIfNull(carClass);
        var vehicle = templateRoot.GetComponent<VehicleController>();
        // The check comes before anything is added, so a root without the controller is left as it
        // was.
        if (vehicle is null)
        {
            Debug.LogError($"[CarDamage] {templateRoot.Name} has no vehicle controller; it gets no crash model.");
            return;
        }

        // When no settings asset is found, the defaults of a new settings object apply, so a car
        // still gets its crash model.
        var settings = Resources.Load<CarDamageSettings>(CarDamageSettings.Path) ?? new CarDamageSettings();
        var root = templateRoot.Transform;
        var controller = templateRoot.GetComponent<VehicleDamageController>() ?? templateRoot.AddComponent<VehicleDamageController>();
        Tune(controller, settings);

        // Wheels are moved by the crash as whole parts; their spinning meshes must not be dented.
        foreach (var wheel in vehicle.Wheels)
        {
            // Wheel entries that are empty or destroyed are passed over, because the wheel's
            // transform is read next.
            if (wheel.IsAlive())
            {
                controller.IgnoreFindInChildsMeshesAndColliders.Add(wheel.Transform);
            }
        }

        foreach (var (name, kind) in Panels)
        {
            if (root.Find(name) is { } panel)
            {
                AddPanel(panel, kind, settings);
            }
        }

        // One material serves all the panes of this car; each lamp, by contrast, gets a broken
        // material of its own in AddLamp.
        var broken = BrokenGlass();
        foreach (var name in GlassParts)
        {
            if (root.Find(name) is { } pane)
            {
                var glass = pane.GameObject.AddComponent<GlassDO>();
                SetUpGlass(glass, settings.GlassHealth, broken);
            }
        }

        foreach (var (name, head) in Lamps)
        {
            if (root.Find(name) is { } lamp)
            {
                AddLamp(lamp, head, settings.LampHealth);
            }
        }

        var car = templateRoot.GetComponent<CarController>();
        // This test parts cars from towed vehicles. A trailer has no CarController, so it keeps
        // the panels, glass and lamps added above but gets no engine part, dashboard or explosion.
        if (car is not null)
        {
            if (root.Find(CarParts.EnginePart) is { } engine)
            {
                // A DamageableObject already on the engine part is reused, so the part does not
                // end up with two separate health values.
                var part = engine.GameObject.GetComponent<DamageableObject>() ?? engine.GameObject.AddComponent<DamageableObject>();
                part.Health = settings.EngineHealth;
                car.EngineDamageableObject = part;
            }

            // The eye's local position is used as a position in the root's frame, because the
            // dashboard is parented to the root; this fits an eye placed directly under the root.
            if (vehicle.FirstPersonCameraPos is { } eye && root.Find(CarParts.Interior) is not null)
            {
                var dashboard = AddDashboard(root, eye.LocalPosition, carClass, settings.DashboardHealth);
                // The dashboard joins the same ignore list as the wheels, as its needles move on
                // their own.
                controller.IgnoreFindInChildsMeshesAndColliders.Add(dashboard.Transform);
            }

            // Both triggers share this one fireball and this one fire: the scripted explosion on
            // every car, and the impact router added below for the explosive class.
            var (explosion, fire) = AddScriptedExplosion(templateRoot);
            if (carClass.Name == ExplosiveClass)
            {
                AddImpactExplosion(templateRoot, settings, carClass.Mass, explosion, fire);
            }
        }
        else
        {
            Debug.Log($"[CarDamage] {templateRoot.Name} has no engine: no engine part or gauge cluster.");
        }
    }

    /// <summary>A short burst of fire and smoke under <paramref name="parent"/>, inactive until something plays it.</summary>
    public static GameObject ExplosionEffect(Transform parent, Vector3 localPosition, float size)
    {
        var go = new GameObject(ExplosionName, parent);
        go.Transform.LocalPosition = localPosition;
        // Size scales speeds, particle sizes and the sphere's radius, but not lifetimes or counts.
        // At size 1.4 the flash starts at 4.2 to 11.2 in speed from a sphere of radius 0.7, still
        // with 90 particles.
        var flash = go.AddComponent<ParticleSystem>();
        var main = flash.Main;
        main.Looping = false;
        main.Duration = 0.4f;
        main.StartLifetime = new FloatRange(0.5f, 1.1f);
        main.StartSpeed = new FloatRange(3f * size, 8f * size);
        main.StartSize = new FloatRange(0.9f * size, 1.8f * size);
        main.StartColor = new ColorRange(new Color(1f, 0.75f, 0.25f), new Color(1f, 0.35f, 0.05f));
        // A negative modifier makes the particles drift upwards, as hot gas does. World space, set
        // next, leaves them behind when the car moves on.
        main.GravityModifier = -0.15f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 160;
        // With no steady rate, the particles come from the single burst of 90 at time zero, which
        // fits under the cap of 160.
        flash.Emission.RateOverTime = 0f;
        flash.Emission.Bursts.Add(new ParticleBurst(0f, 90));
        flash.Shape.Shape = ParticleShapeType.Sphere;
        flash.Shape.Radius = 0.5f * size;
        flash.ColorOverLifetime.Enabled = true;
        flash.ColorOverLifetime.Start = new Color(1f, 0.8f, 0.4f, 1f);
        flash.ColorOverLifetime.End = new Color(0.25f, 0.05f, 0f, 0f);
        flash.SizeOverLifetime.Enabled = true;
        flash.SizeOverLifetime.Curve = new AnimationCurve([new Keyframe(0f, 0.6f), new Keyframe(1f, 2.2f)]);
        flash.Damping.Enabled = true;
        flash.Damping.Drag = 2.5f;
        flash.BlendMode = EffectBlendMode.Additive;
        flash.SharedMaterial = EffectMaterial("Explosion");

        // The smoke is a child of the flash, so switching the parent on or off covers both. It
        // bursts 0.05 s later and lives 1.6 to 2.8 s against at most 1.1 s, so it hangs on after
        // the fireball has gone.
        var smoke = new GameObject("Smoke", go.Transform).AddComponent<ParticleSystem>();
        var smokeMain = smoke.Main;
        smokeMain.Looping = false;
        smokeMain.Duration = 0.6f;
        smokeMain.StartLifetime = new FloatRange(1.6f, 2.8f);
        smokeMain.StartSpeed = new FloatRange(1.5f * size, 4f * size);
        smokeMain.StartSize = new FloatRange(1.4f * size, 2.6f * size);
        smokeMain.StartColor = new ColorRange(new Color(0.16f, 0.15f, 0.14f, 0.85f), new Color(0.3f, 0.28f, 0.26f, 0.7f));
        smokeMain.GravityModifier = -0.08f;
        smokeMain.SimulationSpace = ParticleSimulationSpace.World;
        smokeMain.MaxParticles = 80;
        smoke.Emission.RateOverTime = 0f;
        smoke.Emission.Bursts.Add(new ParticleBurst(0.05f, 45));
        smoke.Shape.Shape = ParticleShapeType.Sphere;
        smoke.Shape.Radius = 0.8f * size;
        smoke.ColorOverLifetime.Enabled = true;
        smoke.ColorOverLifetime.Start = Color.White;
        smoke.ColorOverLifetime.End = new Color(1f, 1f, 1f, 0f);
        smoke.SizeOverLifetime.Enabled = true;
        smoke.SizeOverLifetime.Curve = new AnimationCurve([new Keyframe(0f, 0.7f), new Keyframe(1f, 2.5f)]);
        smoke.Damping.Enabled = true;
        smoke.Damping.Drag = 1.5f;
        smoke.SharedMaterial = EffectMaterial("ExplosionSmoke");
        go.SetActive(false);
        return go;
    }

    /// <summary>A burning fire that keeps going once switched on, inactive until then.</summary>
    public static GameObject FireEffect(Transform parent, Vector3 localPosition, float size)
    {
        var go = new GameObject(FireName, parent);
        go.Transform.LocalPosition = localPosition;

        // The cone sprays along +Z; upwards is what a fire needs.
        go.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        var fire = go.AddComponent<ParticleSystem>();
        var main = fire.Main;
        main.Looping = true;
        main.Duration = 1f;
        main.StartLifetime = new FloatRange(0.5f, 1.1f);
        main.StartSpeed = new FloatRange(1.2f * size, 2.6f * size);
        main.StartSize = new FloatRange(0.5f * size, 0.9f * size);
        main.StartColor = new ColorRange(new Color(1f, 0.62f, 0.15f), new Color(1f, 0.35f, 0.05f));
        main.GravityModifier = -0.1f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 120;
        // At 45 particles a second, each living at most 1.1 s, about 50 are alive at once, so the
        // cap of 120 does not choke the flame.
        fire.Emission.RateOverTime = 45f;
        fire.Shape.Shape = ParticleShapeType.Cone;
        fire.Shape.Angle = 18f;
        fire.Shape.Radius = 0.45f * size;
        fire.ColorOverLifetime.Enabled = true;
        fire.ColorOverLifetime.Start = new Color(1f, 0.9f, 0.5f, 1f);
        fire.ColorOverLifetime.End = new Color(0.5f, 0.08f, 0.02f, 0f);
        fire.SizeOverLifetime.Enabled = true;
        // Flames shrink to about a third as they rise and fade, which gives the fire its taper;
        // the explosion's particles grow instead.
        fire.SizeOverLifetime.Curve = new AnimationCurve([new Keyframe(0f, 1f), new Keyframe(1f, 0.35f)]);
        fire.BlendMode = EffectBlendMode.Additive;
        fire.SharedMaterial = EffectMaterial("Fire");
        go.SetActive(false);
        return go;
    }

    /// <summary>A dull thump with a crackling tail: decaying, low-passed noise.</summary>
    public static AudioClip ExplosionClip(int seed = 7)
    {
        const float Seconds = 1.8f;
        var clip = AudioClipFactory.Noise(Seconds, seed, 1f);
        // The noise is copied out, shaped sample by sample in this array and written back with
        // SetData; until then the clip still holds raw noise.
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        var rate = (float)clip.Frequency;
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / rate;

            // The cut-off falls as the blast dies, so the tail rumbles rather than hisses.
            var cutoff = 0.02f + 0.25f * MathF.Exp(-t * 6f);
            // A one-pole low-pass filter: the running value moves towards each sample by the
            // cut-off share. That share is 0.27 at the start and about 0.03 after half a second.
            // The value carries over between samples, so they must be handled in order.
            low += (samples[i] - low) * cutoff;
            // The level climbs from zero over the first 4 ms, so the clip starts without a click.
            var attack = MathF.Min(1f, t / 0.004f);
            // The gain of 2.2 makes up for level lost in the filter, and the clamp keeps peaks in
            // range. The envelope is down to about 0.01 at 1.8 s, so the clip ends close to
            // silence.
            samples[i] = Math.Clamp(low * 2.2f * attack * MathF.Exp(-t * 2.6f), -1f, 1f);
        }

        clip.SetData(samples, 0);
        clip.Name = "Explosion";
        return clip;
    }

    private static void Tune(VehicleDamageController controller, CarDamageSettings settings)
    {
        controller.DamageFactor = settings.DamageFactor;
        controller.MaxCollisionMagnitude = settings.MaxCollisionMagnitude;
        controller.MaxImpulseMagnitude = settings.MaxImpulseMagnitude;
        controller.MaxDeformRadiusInMaxMag = settings.MaxDeformRadiusInMaxMag;
        controller.DeformMultiplier = settings.DeformMultiplier;
        controller.MaxContactPoints = settings.MaxContactPoints;
        controller.MinTimeBetweenCollisions = settings.MinTimeBetweenCollisions;
        // Settings without a curve get a straight fall from 1 at distance 0 to 0 at distance 1;
        // the tangents of -1 keep it straight, so halfway gives 0.5.
        controller.DamageDistanceCurve = settings.DamageDistanceCurve
            ?? new AnimationCurve([new Keyframe(0f, 1f, -1f, -1f), new Keyframe(1f, 0f, -1f, -1f)]);
        controller.UseNoise = settings.UseNoise;
        controller.NoiseSize = settings.NoiseSize;
        controller.CrushDentWidth = settings.CrushDentWidth;
        controller.CrushDentDepth = settings.CrushDentDepth;
        controller.CrushBuckle = settings.CrushBuckle;
        controller.CrushPartDamage = settings.CrushPartDamage;
        controller.CrushPanelForce = settings.CrushPanelForce;
        controller.CrushPanelFreeDepth = settings.CrushPanelFreeDepth;
    }

    private static void AddPanel(Transform panel, PanelKind kind, CarDamageSettings settings)
    {
        var filter = panel.GameObject.GetComponent<MeshFilter>();
        // A panel without a mesh is left alone, as the check points, hinges and hull are all
        // measured from the mesh's bounds.
        if (filter?.SharedMesh is not { } mesh)
        {
            return;
        }

        // Both door kinds fall through to the door tuning. The fallback after the switch covers a
        // settings entry that is null.
        var tuning = kind switch
        {
            PanelKind.Bumper => settings.Bumper,
            PanelKind.FrontLid => settings.Hood,
            PanelKind.RearLid => settings.TrunkLid,
            PanelKind.Loose => settings.Spoiler,
            _ => settings.Door,
        } ?? new PanelDamage();

        // These bounds are in the panel's own frame, and so are the check points, hinge anchors
        // and hull corners made from them. The hull object sits unmoved and unturned under the
        // panel, so its corners line up with the mesh.
        var bounds = mesh.Bounds;
        var centre = bounds.Center;
        var extents = bounds.Extents;
        var detachable = panel.GameObject.AddComponent<DetachableObject>();
        detachable.Mass = tuning.Mass;
        detachable.LooseForce = tuning.LooseForce;
        detachable.BreakForce = tuning.BreakForce;
        detachable.AngularDrag = 0.5f;
        // The centre and four points 70 percent of the way out along X and Z, none along Y. A
        // panel with a half width of 0.8 is checked at X offsets of -0.56, 0 and 0.56.
        detachable.DamageCheckPoints =
        [
            centre,
            centre + new Vector3(extents.X * 0.7f, 0f, 0f),
            centre - new Vector3(extents.X * 0.7f, 0f, 0f),
            centre + new Vector3(0f, 0f, extents.Z * 0.7f),
            centre - new Vector3(0f, 0f, extents.Z * 0.7f),
        ];
        detachable.Joints = Joints(kind, panel, centre, extents);

        // The panel rides on the body's hulls until it comes loose; then this box is what it hits with.
        var hull = new GameObject(PanelColliderName, panel) { Layer = DebrisLayer };
        var box = new Mesh(panel.GameObject.Name + " hull");
        var min = bounds.Min;
        var max = bounds.Max;
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of the index choose the minimum or maximum on X, Y and Z, which
            // gives each corner once. Index 5, binary 101, takes maximum X, minimum Y and maximum
            // Z.
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        }

        box.SetVertices(corners);
        var collider = hull.AddComponent<MeshCollider>();
        // The mesh has corners but no triangles, so the collider has to be convex: a hull can be
        // made from bare points, a triangle collider cannot.
        collider.Convex = true;
        collider.SharedMesh = box;
        collider.Enabled = false;
    }

    /// <summary>
    /// Anchors and axes are in the panel's frame. Lids and doors hinge at the panel's origin, so
    /// their meshes must be modelled with the origin on the hinge line; a mesh centred on its
    /// origin would give no usable opening side.
    /// </summary>
    private static PartJoint[] Joints(PanelKind kind, Transform panel, Vector3 centre, Vector3 extents)
    {
        switch (kind)
        {
            case PanelKind.Bumper:
                // Hangs by one end, whichever clip held out.
                var back = centre.Z > 0f == panel.LocalPosition.Z > 0f ? centre.Z - extents.Z : centre.Z + extents.Z;
                // Two hinges sit 90 percent of the half width out on either side. Turning about Z
                // lets the free end drop or rise by up to 55 degrees.
                return
                [
                    Hinge(new Vector3(centre.X - extents.X * 0.9f, centre.Y, back), Vector3.UnitZ, -55f, 55f),
                    Hinge(new Vector3(centre.X + extents.X * 0.9f, centre.Y, back), Vector3.UnitZ, -55f, 55f),
                ];
            // The sign follows from where the lid lies. One reaching forward from its hinge has a
            // positive centre Z and opens from 0 to -75 degrees; one reaching back opens from 0 to
            // 75. Either way the free edge goes up.
            case PanelKind.FrontLid:
            case PanelKind.RearLid:
                // Rotating about +X lifts whichever edge lies towards −Z.
                return [centre.Z > 0f ? Hinge(Vector3.Zero, Vector3.UnitX, -LidOpenDegrees, 0f) : Hinge(Vector3.Zero, Vector3.UnitX, 0f, LidOpenDegrees)];
            case PanelKind.SideDoor:
            case PanelKind.BackDoor:
                // A side door's outward direction comes from the side of the car its middle lies
                // on, the panel's position plus the mesh centre; a back door opens towards the
                // rear.
                var outward = kind == PanelKind.SideDoor ? new Vector3(MathF.Sign(panel.LocalPosition.X + centre.X), 0f, 0f) : -Vector3.UnitZ;

                // How the free edge moves for a small turn about +Y: (z, −x).
                var opensPositive = Vector3.Dot(new Vector3(centre.Z, 0f, -centre.X), outward) > 0f;
                return [opensPositive ? Hinge(Vector3.Zero, Vector3.UnitY, 0f, DoorOpenDegrees) : Hinge(Vector3.Zero, Vector3.UnitY, -DoorOpenDegrees, 0f)];
            // Loose panels, such as the spoiler, get no hinge to hang from.
            default:
                return [];
        }
    }

    /// <summary>
    /// Every hinge is limited and shares the same weak spring, damper and bounce; callers choose
    /// only the anchor, the axis and the range. The minimum must be the lower angle, hence the
    /// swapped order for negative swings.
    /// </summary>
    private static PartJoint Hinge(Vector3 anchor, Vector3 axis, float min, float max) => new()
    {
        hingeAnchor = anchor,
        hingeAxis = axis,
        useLimits = true,
        minLimit = min,
        maxLimit = max,
        bounciness = 0.2f,
        useSpring = true,
        springForce = 20f,
        springDamper = 5f,
    };

    private static void SetUpGlass(GlassDO glass, float health, Material broken)
    {
        glass.Health = health;
        // Slot 0 is the one treated as glass, so a pane's glass must be the first material on its
        // renderer.
        glass.GlassMaterialIndex = 0;
        glass.BrokenGlassMaterial = broken;
        // Shards are made per pane and parented to it, so they spring from the pane that broke.
        glass.ShardsParticles = Shards(glass.Transform);
    }

    private static void AddLamp(Transform lamp, bool head, float health)
    {
        var light = lamp.GameObject.AddComponent<LightObject>();
        light.Health = health;
        light.GlassMaterialIndex = 0;
        light.BrokenGlassMaterial = head ? BrokenLamp("BrokenHeadLamp", new Color(0.25f, 0.26f, 0.27f)) : BrokenLamp("BrokenTailLamp", new Color(0.18f, 0.02f, 0.02f));
        light.ShardsParticles = Shards(lamp);

        // The car's lighting switches the lamp on; until then it only glows.
        var go = new GameObject(LampLightName, lamp);
        var source = go.AddComponent<Light>();
        if (head)
        {
            // A positive turn about X dips the beam: 6 degrees lowers its axis by about 1 m in
            // every 10.
            go.Transform.LocalRotation = Quaternion.Euler(6f, 0f, 0f);
            source.Type = LightType.Spot;
            source.SpotAngle = 55f;
            source.Range = 35f;
            source.Intensity = 1.6f;
            source.Color = new Color(1f, 0.96f, 0.88f);
        }
        else
        {
            source.Type = LightType.Point;
            source.Range = 3f;
            source.Intensity = 0.6f;
            source.Color = new Color(1f, 0.1f, 0.05f);
        }

        // The light's object is switched off, not the light component, so whatever lights the lamp
        // has to activate the object.
        go.SetActive(false);
        light.LightGO = source;
    }

    private static ParticleSystem Shards(Transform parent)
    {
        var go = new GameObject(ShardsName, parent);
        var shards = go.AddComponent<ParticleSystem>();
        var main = shards.Main;
        main.Looping = false;
        main.Duration = 0.2f;
        // Unlike the explosion, this object stays active, so it must not play on its own;
        // otherwise glass would burst as soon as the car appeared.
        main.PlayOnAwake = false;
        main.StartLifetime = new FloatRange(0.6f, 1.2f);
        main.StartSpeed = new FloatRange(1f, 3.5f);
        main.StartSize = new FloatRange(0.02f, 0.05f);
        main.StartColor = new ColorRange(new Color(0.8f, 0.9f, 0.95f, 0.9f), new Color(0.6f, 0.7f, 0.75f, 0.7f));
        main.GravityModifier = 1f;
        main.SimulationSpace = ParticleSimulationSpace.World;
        main.MaxParticles = 40;
        shards.Emission.RateOverTime = 0f;
        // A single burst of 30 with no steady rate, below the cap of 40.
        shards.Emission.Bursts.Add(new ParticleBurst(0f, 30));
        shards.Shape.Shape = ParticleShapeType.Sphere;
        shards.Shape.Radius = 0.2f;
        shards.SharedMaterial = EffectMaterial("GlassShards");
        return shards;
    }

    private static GameObject AddDashboard(Transform root, Vector3 eye, CarClass carClass, float health)
    {
        // The cluster sits behind the wheel, facing the driver, a little below the line of sight.
        var go = new GameObject(DashboardName, root);
        // The cluster is placed from the driver's eye, 0.27 below it and 0.62 ahead, so moving the
        // eye in a template moves the gauges too.
        go.Transform.LocalPosition = eye + new Vector3(0f, -0.27f, 0.62f);
        go.Transform.LocalRotation = Quaternion.Euler(-15f, 0f, 0f);
        var face = new MeshBuilder();
        // The first argument is the submesh: 0 for the housing, 1 for both dials. The material
        // array below must keep that order. The layers step towards the driver along -Z, housing
        // at 0, dials at -0.016 and needles at -0.019, so each shows in front of the last.
        face.AddBox(0, Vector3.Zero, new Vector3(0.34f, 0.13f, 0.03f));
        face.AddBox(1, new Vector3(-0.08f, 0f, -0.016f), new Vector3(0.11f, 0.11f, 0.002f));
        face.AddBox(1, new Vector3(0.08f, 0f, -0.016f), new Vector3(0.11f, 0.11f, 0.002f));
        go.AddComponent<MeshFilter>().SharedMesh = face.ToMesh(carClass.Name + " gauges");
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.Trim, GaugeFace()];

        var cluster = go.AddComponent<DashboardInsideCar>();
        cluster.Health = health;
        // The top of the speed scale goes by class name; a class not listed here gets 240.
        cluster.MaxSpeed = carClass.Name switch
        {
            "Sports" => 300f,
            "Van" => 180f,
            _ => 240f,
        };
        // The needles' X offsets of -0.08 and 0.08 match the dial centres above and must move with
        // them.
        cluster.SpeedArrow = Needle(go.Transform, SpeedNeedleName, -0.08f, carClass.Name);
        cluster.RPMArrow = Needle(go.Transform, RpmNeedleName, 0.08f, carClass.Name);
        return go;
    }

    private static Transform Needle(Transform cluster, string name, float x, string owner)
    {
        var go = new GameObject(name, cluster);
        go.Transform.LocalPosition = new Vector3(x, 0f, -0.019f);
        var needle = new MeshBuilder();
        // The box is 0.045 long and centred 0.022 below the origin, so the origin lies at its
        // upper end. Turning the transform therefore sweeps the needle round the dial's centre,
        // and at rest it points straight down.
        needle.AddBox(0, new Vector3(0f, -0.022f, 0f), new Vector3(0.005f, 0.045f, 0.002f));
        go.AddComponent<MeshFilter>().SharedMesh = needle.ToMesh(owner + " " + name);
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.TailLamp];
        return go.Transform;
    }

    /// <summary>
    /// The explosion on the fire button, over the engine: fireball, blown-out glass, a heat flash across the
    /// paint that dies to an ember glow, and a fire that keeps burning. The camera that films the car shakes.
    /// </summary>
    private static (GameObject Explosion, GameObject Fire) AddScriptedExplosion(GameObject root)
    {
        // A car without an engine part still explodes, from a fixed point near the front.
        var enginePosition = root.Transform.Find(CarParts.EnginePart)?.LocalPosition ?? new Vector3(0f, 0.6f, 1.3f);
        var explosion = ExplosionEffect(root.Transform, enginePosition + new Vector3(0f, 0.4f, 0f), 1.4f);
        var fire = FireEffect(root.Transform, enginePosition + new Vector3(0f, 0.35f, 0f), 1.2f);
        // Done once the effects are complete, so that the smoke child is on the layer as well.
        SetLayer(explosion.Transform, VehicleLayer);
        SetLayer(fire.Transform, VehicleLayer);

        var vfx = root.AddComponent<CarExplode_and_CarFireVFX>();
        vfx.carExplodeVFX = explosion;
        vfx.carFireVFX = fire;
        vfx.car = root;
        // Names not found give null, and OfType drops them, so the list holds only panes this car
        // has.
        vfx.carGlassParts = [.. GlassParts.Select(name => root.Transform.Find(name)?.GameObject).OfType<GameObject>()];

        // These names become the animation's paths, looked up from the root that carries the
        // Animation. The body is listed without a check; panels are listed only when found.
        var painted = new List<string> { CarParts.Body };
        painted.AddRange(Panels.Select(p => p.Name).Where(name => root.Transform.Find(name) is not null));
        var animation = root.AddComponent<Animation>();
        // Off, or the paint would flash as soon as the car came to life.
        animation.PlayAutomatically = false;
        animation.Clip = HeatFlash(painted);
        return (explosion, fire);
    }

    /// <summary>The paint of <paramref name="panels"/> glows white-hot for a moment and cools through red to an ember.</summary>
    public static AnimationClip HeatFlash(IEnumerable<string> panels)
    {
        var clip = new AnimationClip("HeatFlash");
        // The channels peak together at 0.06 s, then cool at different rates: blue is gone by 1.8
        // s, green is almost gone, and red still holds 0.08 at 4 s. That remainder is the ember
        // glow. The panels share these curves.
        var red = Curve((0f, 0f), (0.06f, 2.2f), (0.5f, 1.1f), (1.8f, 0.35f), (4f, 0.08f));
        var green = Curve((0f, 0f), (0.06f, 1.3f), (0.5f, 0.35f), (1.8f, 0.06f), (4f, 0.01f));
        var blue = Curve((0f, 0f), (0.06f, 0.5f), (0.5f, 0.04f), (1.8f, 0f), (4f, 0f));
        var alpha = Curve((0f, 1f), (4f, 1f));
        foreach (var panel in panels)
        {
            clip.SetCurves(panel, AnimatedProperty.MaterialColor, Palette.EmissionProperty, red, green, blue, alpha);
        }

        return clip;
    }

    /// <summary>A shake of the camera's local position: a jolt that rings down in under a second.</summary>
    public static AnimationClip CameraShake()
    {
        var clip = new AnimationClip("ExplosionShake");
        var axes = new AnimationCurve[3];
        for (var axis = 0; axis < 3; axis++)
        {
            var keys = new List<Keyframe>();
            const int Steps = 22;
            for (var i = 0; i <= Steps; i++)
            {
                // Keys 0 to 22 at 0.04 s apart make a shake of 0.88 s, by which time the decay is
                // down to about 0.02.
                var t = i * 0.04f;
                var decay = MathF.Exp(-4.5f * t);
                // Each axis has its own rate, 1.9, 2.6 or 3.3 radians a step, and its own phase,
                // so the camera does not swing along one line. The last key is forced to zero, or
                // the camera would stop slightly off its place.
                var wobble = i == Steps ? 0f : MathF.Sin((i * (1.9f + (0.7f * axis))) + axis) * decay;
                keys.Add(new Keyframe(t, wobble * (axis == 1 ? 0.22f : 0.16f)));
            }

            axes[axis] = new AnimationCurve([.. keys]);
        }

        clip.SetCurves("", AnimatedProperty.LocalPosition, axes);
        return clip;
    }

    /// <summary>
    /// Callers list the keys in rising time.
    /// </summary>
    private static AnimationCurve Curve(params (float Time, float Value)[] keys)
        => new([.. keys.Select(k => new Keyframe(k.Time, k.Value))]);

    /// <summary>The sensor and router that set the explosion off on a heavy hit, with its sound and kick.</summary>
    private static void AddImpactExplosion(GameObject root, CarDamageSettings settings, float mass, GameObject explosion, GameObject fire)
    {
        var sensor = root.AddComponent<TK_CollisionSensorLite>();
        sensor.debugMode = false;
        sensor.useDebugLog = false;
        sensor.presetIncludeLayers = ["Default", "Vehicle", "Road", "Ground", "Stone", "Metal", "Building", "Prop"];

        var router = root.AddComponent<TK_ImpactExplosionRouter>();
        router.sensor = sensor;
        // The sensor's own explosion mark is not required; the speed and impulse thresholds below
        // take part as well.
        router.onlyExplodeWhenSensorMarksExplosion = false;
        router.enableForceOverrides = true;
        router.forceExplodeMinRelSpeed = settings.ExplodeSpeed;

        // The impulse that stops this car from the explosive speed, so heavy hits count whatever moved.
        router.forceExplodeMinImpulse = mass * settings.ExplodeSpeed;
        // All four strengths get the same fireball, and further down the same sound, so an impact
        // looks and sounds alike whichever strength is picked.
        router.vfxLight = [explosion];
        router.vfxMedium = [explosion];
        router.vfxHeavy = [explosion];
        router.vfxOverkill = [explosion];
        router.activateOnExplosion = [fire];
        var clip = ExplosionClip();
        router.sfxLight = clip;
        router.sfxMedium = clip;
        router.sfxHeavy = clip;
        router.sfxOverkill = clip;
        router.upwardForce = settings.ExplosionKick;
        var source = root.AddComponent<AudioSource>();
        // Fully positional sound: full volume within 5 m, then fading with distance up to 250 m.
        source.SpatialBlend = 1f;
        source.MinDistance = 5f;
        source.MaxDistance = 250f;
        router.audioSource = source;
    }

    /// <summary>
    /// Children do not take their parent's layer, so the whole subtree is walked; objects added
    /// afterwards need their own call.
    /// </summary>
    private static void SetLayer(Transform transform, int layer)
    {
        transform.GameObject.Layer = layer;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            SetLayer(transform.GetChild(i), layer);
        }
    }

    // White: the particles carry their own colours, and the renderer multiplies them by the material's.
    private static Material EffectMaterial(string name)
    {
        var m = new Material { Name = name };
        // The colour goes into both properties, so a shader that reads either one sees the same
        // value; the other material helpers do the same.
        m.SetColor(Material.ColorProperty, Color.White);
        m.SetColor(Palette.BaseColorProperty, Color.White);
        return m;
    }

    private static Material BrokenGlass()
    {
        var m = new Material { Name = "BrokenGlass" };
        var color = new Color(0.62f, 0.68f, 0.72f, 0.7f);
        m.SetColor(Material.ColorProperty, color);
        m.SetColor(Palette.BaseColorProperty, color);
        m.SetFloat(Palette.SmoothnessProperty, 0.3f);
        // The alpha of 0.7 needs the transparent flag to show; broken panes stay partly
        // see-through, while broken lamps are left opaque.
        m.Transparent = true;
        return m;
    }

    private static Material BrokenLamp(string name, Color color)
    {
        var m = new Material { Name = name };
        m.SetColor(Material.ColorProperty, color);
        m.SetColor(Palette.BaseColorProperty, color);
        m.SetFloat(Palette.SmoothnessProperty, 0.2f);
        return m;
    }

    private static Material GaugeFace()
    {
        var m = new Material { Name = "GaugeFace" };
        var color = new Color(0.85f, 0.86f, 0.9f);
        m.SetColor(Material.ColorProperty, color);
        m.SetColor(Palette.BaseColorProperty, color);
        m.SetColor(Palette.EmissionProperty, new Color(0.25f, 0.3f, 0.35f));
        // The emission colour set above goes with this keyword; together they give the dials a
        // faint glow.
        m.EnableKeyword("_EMISSION");
        return m;
    }
}
