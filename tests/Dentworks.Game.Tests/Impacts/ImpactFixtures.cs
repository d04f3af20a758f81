using static Dentworks.Game.TK_CollisionSensorLite;

namespace Dentworks.Game.Tests;

/// <summary>Scene pieces for hit-sensor and impact-reaction tests.</summary>
internal static class ImpactFixtures
{
    public const int DefaultLayer = 0;
    public const int VehicleLayer = 8;
    public const int RoadLayer = 9;
    public const int GroundLayer = 10;
    public const int MetalLayer = 12;
    public const int ExplosiveLayer = 13;
    public const int BuildingLayer = 15;

    private static int pieces;

    public static HeadlessHost Host() => new() { FrameTime = 0.02f };

    /// <summary>
    /// A floating 2 m box body (1000 kg, no gravity) with a sensor; <paramref name="author"/> sets the sensor's
    /// values and <paramref name="more"/> adds and authors further components before anything wakes, as a scene
    /// or template would.
    /// </summary>
    public static TK_CollisionSensorLite Sensor(Action<TK_CollisionSensorLite>? author = null, Vector3? position = null, float yaw = 0f, string name = "Car", Action<GameObject>? more = null)
    {
        var go = Inactive(name, position ?? new Vector3(0f, 2f, 0f));
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        go.Layer = VehicleLayer;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        var sensor = go.AddComponent<TK_CollisionSensorLite>();
        author?.Invoke(sensor);
        more?.Invoke(go);
        go.SetActive(true);
        return sensor;
    }

    /// <summary>A quiet sensor: no summary lines, unless a test asks for them.</summary>
    public static TK_CollisionSensorLite QuietSensor(Action<TK_CollisionSensorLite>? author = null, float yaw = 0f, Action<GameObject>? more = null)
        => Sensor(
            s =>
            {
                s.debugMode = false;
                author?.Invoke(s);
            },
            yaw: yaw,
            more: more);

    /// <summary>A static 1 m box collider far from everything, to stand for "the other collider".</summary>
    public static Collider Other(string name = "Other", int layer = DefaultLayer, string? tag = null, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        if (parent is null)
        {
            go.Transform.Position = new Vector3(500f, 500f, 500f);
        }

        go.Layer = layer;
        if (tag is not null)
        {
            go.Tag = tag;
        }

        return go.AddComponent<BoxCollider>();
    }

    /// <summary>A contact whose normal points from the other collider toward the sensor (the way the sensor is pushed).</summary>
    public static ContactPoint Contact(TK_CollisionSensorLite sensor, Collider other, Vector3 normal, Vector3? point = null)
        => new(point ?? sensor.Transform.Position, normal, -0.01f, sensor.GetComponent<Collider>()!, other);

    /// <summary>Feeds one collision to the sensor as the engine would: the hit comes from <paramref name="towardHit"/> (world).</summary>
    public static void Collide(this TK_CollisionSensorLite sensor, Collider other, float relativeSpeed, float impulse = 0f, Vector3? towardHit = null)
    {
        var dir = Vector3.Normalize(towardHit ?? Vector3.UnitZ);
        sensor.ProcessCollision(other, dir * relativeSpeed, -dir * impulse, [Contact(sensor, other, -dir)]);
    }

    public static GameObject Inactive(string name, Vector3? position = null, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        if (position is { } p)
        {
            go.Transform.Position = p;
        }

        go.SetActive(false);
        return go;
    }

    /// <summary>A piece that starts switched off and carries a small gravity-free body, so a push shows as velocity.</summary>
    public static GameObject Piece(string name, bool active = false, float mass = 2f)
    {
        var go = new GameObject(name);

        // Apart from each other and from everything else, so pieces never touch.
        go.Transform.Position = new Vector3(10f * (Interlocked.Increment(ref pieces) % 1000), 50f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        go.AddComponent<SphereCollider>().Radius = 0.1f;
        go.SetActive(active);
        return go;
    }

    public static HitInfo Hit(
        HitSide side = HitSide.Front,
        float relativeSpeed = 25f,
        float impulse = 0f,
        Severity3 severity3 = Severity3.Heavy,
        Severity4? severity4 = null,
        bool explosion = false,
        bool external = false)
    {
        var s4 = severity4 ?? (Severity4)(int)severity3;
        return new HitInfo
        {
            side = side,
            sideString = SideToString(side),
            relativeSpeed = relativeSpeed,
            impulse = impulse,
            severity3 = severity3,
            severity4 = s4,
            severityRank = (int)s4,
            isExplosion = explosion,
            isExternal = external,
            otherLayer = -1,
        };
    }

    /// <summary>Messages of the log entries that start with <paramref name="prefix"/>.</summary>
    public static List<string> LogLines(this GameHost host, string prefix)
        => [.. host.Log.Entries.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message)];

    /// <summary>A one-second mono clip holding the constant <paramref name="level"/>, so the mix's peak tells which clip played and how loud.</summary>
    public static AudioClip Clip(string name, float level = 0.5f, float seconds = 1f)
    {
        var samples = new float[(int)(seconds * AudioMixer.DefaultSampleRate)];
        Array.Fill(samples, level);
        return AudioClip.Create(name, samples, 1, AudioMixer.DefaultSampleRate);
    }

    /// <summary>The host's mixer, advanced only by <see cref="Peak"/>.</summary>
    public static AudioMixer ManualMixer(this GameHost host)
    {
        var mixer = AudioMixer.For(host);
        mixer.AutoAdvance = false;
        return mixer;
    }

    /// <summary>The loudest left-channel value of the next <paramref name="seconds"/> of the mix.</summary>
    public static float Peak(this AudioMixer mixer, float seconds = 0.1f)
    {
        var buffer = mixer.RenderSeconds(seconds);
        var peak = 0f;
        for (var i = 0; i < buffer.Length; i += 2)
        {
            peak = MathF.Max(peak, MathF.Abs(buffer[i]));
        }

        return peak;
    }

    // A centred 2D voice: equal-power pan puts cos 45° of it in each channel.
    public static float Centred(float level) => level * MathF.Sqrt(0.5f);

    /// <summary>A stopped emitter (it does not play on activation) on <paramref name="go"/> and one on a child of it.</summary>
    public static (ParticleSystem Own, ParticleSystem Child) Emitters(GameObject go)
    {
        var own = go.AddComponent<ParticleSystem>();
        own.Main.PlayOnAwake = false;
        var child = new GameObject(go.Name + " sparks", go.Transform).AddComponent<ParticleSystem>();
        child.Main.PlayOnAwake = false;
        return (own, child);
    }
}
