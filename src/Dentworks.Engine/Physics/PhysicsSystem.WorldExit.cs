namespace Dentworks.Engine;

/// <summary>
/// Leaving the world: a moving body 20 m below the lowest static ground, far outside the static world, or faster
/// than anything in a game moves is handed to its <see cref="Rigidbody.WorldExitHandler"/>, or else its object is
/// destroyed, and counted. Nothing falls (or flies) for ever; a world without static ground only has the speed limit.
/// </summary>
public sealed partial class PhysicsSystem
{
    private bool groundChanged = true;
    private bool hasGround;
    private float lowestGround;
    private Vector3 groundMin;
    private Vector3 groundMax;
    private bool reportedExit;

    /// <summary>How far below the lowest static ground a body has left the world, metres (nothing is under it to land on).</summary>
    public float KillDepth { get; set; } = 20f;

    /// <summary>
    /// How far outside the box of the static world (sideways or up) a body has left it, metres: past 10 km a float
    /// pose is only good to about a millimetre, and nothing of a game's world is there.
    /// </summary>
    public float KillDistance { get; set; } = 10_000f;

    /// <summary>A body faster than this has left the world however near it is, m/s (a 500 m fall ends at 100 m/s).</summary>
    public float KillSpeed { get; set; } = 1000f;

    /// <summary>Bodies taken out of the world since the host started: destroyed or taken back by their handlers.</summary>
    public int BodiesRemovedOutOfWorld { get; private set; }

    /// <summary>The height below which a body has left the world (negative infinity without static ground).</summary>
    public float KillHeight
    {
        get
        {
            UpdateGround();
            return hasGround ? lowestGround - KillDepth : float.NegativeInfinity;
        }
    }

    /// <summary>Whether a body at <paramref name="position"/> moving at <paramref name="speed"/> is out of the world.</summary>
    public bool IsOutOfWorld(Vector3 position, float speed)
    {
        UpdateGround();
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z) || !(speed <= KillSpeed))
        {
            return true;
        }

        return hasGround && (position.Y < lowestGround - KillDepth || position.Y > groundMax.Y + KillDistance
            || position.X < groundMin.X - KillDistance || position.X > groundMax.X + KillDistance
            || position.Z < groundMin.Z - KillDistance || position.Z > groundMax.Z + KillDistance);
    }

    private void RemoveBodiesOutOfWorld()
    {
        for (var i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var body = rb.Body!;
            if (rb.LeftWorld || rb.IsKinematic || body.IsSleeping || !IsOutOfWorld(body.Position, body.LinearVelocity.Length()))
            {
                continue;
            }

            BodiesRemovedOutOfWorld++;
            if (!reportedExit)
            {
                // Once per run: the count carries the rest, a log line per body would flood a long session.
                reportedExit = true;
                Host.Log.Warning($"Physics: {rb.GameObject.Name} left the world at {PhysicsMath.Format(body.Position)} moving at {PhysicsMath.Format(body.LinearVelocity.Length())} m/s and was taken out of it; later ones are only counted.");
            }

            if (TakenBack(rb))
            {
                continue;
            }

            // Stop it now: more fixed steps may run before the end of the frame destroys it.
            rb.LeftWorld = true;
            body.LinearVelocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.UseGravity = false;
            body.Sleep();
            EngineObject.Destroy(rb.GameObject);
        }
    }

    private bool TakenBack(Rigidbody rb)
    {
        if (rb.WorldExitHandler is not { } handler)
        {
            return false;
        }

        try
        {
            return handler.OnLeftWorld(rb);
        }
        catch (Exception e)
        {
            Host.ReportException(e, handler as EngineObject, nameof(IWorldExitHandler.OnLeftWorld));
            return false;
        }
    }

    // The static world changes at scene loads (and when code moves a static collider), not per step.
    private void UpdateGround()
    {
        if (!groundChanged)
        {
            return;
        }

        groundChanged = false;
        hasGround = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            if (c.Shape is not { IsTrigger: false } shape)
            {
                continue;
            }

            shape.GetWorldBounds(out var lo, out var hi);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            hasGround = true;
        }

        lowestGround = min.Y;
        groundMin = min;
        groundMax = max;
    }
}
