namespace Dentworks.Game.Tests;

/// <summary>Scene pieces for lightweight-prop tests: ground, a cone with a wake volume, a sliding car.</summary>
internal static class PropFixtures
{
    public const int VehicleLayer = 8;
    public const int GroundLayer = 10;
    public const int PropLayer = 17;

    public const float WakeRadius = 1.5f;

    public static HeadlessHost Host() => new() { FrameTime = 0.02f };

    /// <summary>A static 40 m slab on "Ground" whose top is at y = 0.</summary>
    public static GameObject Ground()
    {
        var ground = new GameObject("Ground") { Layer = GroundLayer };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        return ground;
    }

    /// <summary>
    /// A 5 kg, 0.5 m cone standing at <paramref name="position"/> (on the ground by default) with a solid box and a
    /// child wake sphere; <paramref name="author"/> sets the prop's values and <paramref name="more"/> adds further
    /// components before anything wakes.
    /// </summary>
    public static LightweightProp Cone(Action<LightweightProp>? author = null, Vector3? position = null, Action<GameObject>? more = null)
    {
        var go = new GameObject("Cone") { Layer = PropLayer };
        go.SetActive(false);
        go.Transform.Position = position ?? new Vector3(0f, 0.25f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        var solid = go.AddComponent<BoxCollider>();
        solid.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var wake = new GameObject("Wake", go.Transform) { Layer = PropLayer };
        var trigger = wake.AddComponent<SphereCollider>();
        trigger.Radius = WakeRadius;
        trigger.IsTrigger = true;
        var prop = go.AddComponent<LightweightProp>();
        prop.physicalCollider = solid;
        prop.wakeTrigger = trigger;
        author?.Invoke(prop);
        more?.Invoke(go);
        go.SetActive(true);
        return prop;
    }

    /// <summary>A gravity-free 1000 kg box on "Vehicle" sliding along +x at <paramref name="speed"/>, just clear of the ground.</summary>
    public static Rigidbody Car(float speed = 5f, float startX = -4f, int layer = VehicleLayer)
    {
        var go = new GameObject("Car") { Layer = layer };
        go.Transform.Position = new Vector3(startX, 0.3f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        rb.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 1f);
        rb.Velocity = new Vector3(speed, 0f, 0f);
        return rb;
    }

    public static List<string> Warnings(this GameHost host, string suffix)
        => [.. host.Log.Entries.Where(e => e.Type == LogType.Warning && e.Message.EndsWith(suffix, StringComparison.Ordinal)).Select(e => e.Message)];
}
