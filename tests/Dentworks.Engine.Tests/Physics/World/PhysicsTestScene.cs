/*
 * Wraps a PhysicsWorld for tests, with helpers that place simple bodies and advance time in fixed
 * steps. Tests add bodies first, then call Step or Run, and finally read body state or the
 * collected Errors. Use Run instead of Step when contact events matter, since it hands them out
 * between steps. The scene owns the world and disposes it.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>A physics world that records its error reports, with helpers for the usual test scenery.</summary>
internal sealed class PhysicsTestScene : IDisposable
{
    /// <summary>
    /// Fifty steps make one simulated second; Step and Run both use this length.
    /// </summary>
    public const float Dt = 0.02f;

    public PhysicsTestScene(PhysicsWorldSettings? settings = null)
    {
        World = new PhysicsWorld(settings);
        // Property initialisers run before the constructor body, so the Errors list already exists
        // when its Add method is bound here.
        World.Error += Errors.Add;
    }

    public PhysicsWorld World { get; }

    /// <summary>
    /// Grows for the life of the scene and is not cleared between runs, so an empty list at the end
    /// of a test covers everything since construction.
    /// </summary>
    public List<string> Errors { get; } = [];

    /// <summary>Static ground box whose top face is at y = <paramref name="top"/>.</summary>
    public PhysicsBody AddGround(float top = 0f, float size = 40f)
    {
        PhysicsBody ground = World.CreateBody(PhysicsBodyType.Static, "ground");
        ground.AddBox(new Vector3(size, 1f, size));
        // The box is 1 thick and centred on the body, so its centre goes half a unit below the
        // wanted top.
        ground.Position = new Vector3(0f, top - 0.5f, 0f);
        return ground;
    }

    /// <summary>
    /// The size is the full edge length and the position is the centre: a default box resting on
    /// ground at 0 has y = 0.5.
    /// </summary>
    public PhysicsBody AddDynamicBox(Vector3 position, float size = 1f, float mass = 1f, object? owner = null)
    {
        PhysicsBody body = World.CreateBody(PhysicsBodyType.Dynamic, owner ?? "box");
        body.AddBox(new Vector3(size));
        body.Mass = mass;
        body.Position = position;
        return body;
    }

    public PhysicsBody AddDynamicSphere(Vector3 position, float radius, float mass = 1f, object? owner = null)
    {
        PhysicsBody body = World.CreateBody(PhysicsBodyType.Dynamic, owner ?? "sphere");
        body.AddSphere(radius);
        body.Mass = mass;
        body.Position = position;
        return body;
    }

    public PhysicsBody AddStaticBox(Vector3 position, Vector3 size, object? owner = null)
    {
        PhysicsBody body = World.CreateBody(PhysicsBodyType.Static, owner ?? "wall");
        body.AddBox(size);
        body.Position = position;
        return body;
    }

    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            World.Step(Dt);
        }
    }

    /// <summary>Steps for <paramref name="seconds"/>, handing every step's contact events to <paramref name="onEvents"/>.</summary>
    public void Run(float seconds, Action<PhysicsContactEvent>? onEvent = null, Action? afterStep = null)
    {
        // Rounding keeps a quotient just under a whole number from losing a step, as a plain cast
        // would. Four seconds become 200 steps, and a time under half a step runs none.
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            World.Step(Dt);
            if (onEvent is not null)
            {
                // Events are read inside the loop, straight after the step they belong to, so the
                // callback sees them in step order.
                foreach (PhysicsContactEvent e in World.ContactEvents)
                {
                    onEvent(e);
                }
            }

            // Runs after that step's events have been delivered, so it can inspect what the event
            // callback gathered.
            afterStep?.Invoke();
        }
    }

    public void Dispose() => World.Dispose();
}
