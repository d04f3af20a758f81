namespace Dentworks.Game;

/// <summary>
/// Hands the <see cref="TK_CollisionSensorLite"/> on this object the hits that reach it without contact points.
/// A hit that continuous collision detection resolves before the shapes touch (a car's at any real speed) arrives
/// with an impulse and an approach velocity but no contacts, and the sensor skips collisions without contacts.
/// The relay gives such a hit one contact made from what it does carry, then lets the sensor filter and classify
/// it like any other; hits that come with contacts are left to the sensor alone.
/// </summary>
public sealed class ContactlessHitRelay : Behaviour
{
    // Below this squared length a push has no direction.
    private const float MinSqrLength = 1e-8f;

    /// <summary>The sensor to feed; the one on this object when not set.</summary>
    public TK_CollisionSensorLite? sensor;

    private readonly ContactPoint[] made = new ContactPoint[1];

    public override void Awake()
    {
        if (!sensor.IsAlive())
        {
            sensor = GetComponent<TK_CollisionSensorLite>();
        }

        if (sensor is null)
        {
            Debug.LogWarning($"ContactlessHitRelay: {GameObject.Name} has no TK_CollisionSensorLite to feed.", this);
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount > 0 || !sensor.IsAlive() || !sensor.IsActiveAndEnabled)
        {
            return;
        }

        // The contact normal is the way this body is pushed: along the impulse it took, or, when the step
        // recorded none, along the other body's approach.
        var push = collision.Impulse;
        if (!(push.LengthSquared() > MinSqrLength))
        {
            push = collision.RelativeVelocity;
        }

        if (!(push.LengthSquared() > MinSqrLength) || !float.IsFinite(push.X + push.Y + push.Z))
        {
            return;
        }

        var own = collision.ThisCollider;
        var point = own.Bounds.ClosestPoint(collision.Collider.Bounds.Center);
        made[0] = new ContactPoint(point, Vector3.Normalize(push), 0f, own, collision.Collider);
        sensor.ProcessCollision(collision.Collider, collision.RelativeVelocity, collision.Impulse, made);
    }
}
