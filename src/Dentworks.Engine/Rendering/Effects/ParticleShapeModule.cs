namespace Dentworks.Engine;

/// <summary>Where new particles appear and which way they fly, in the emitter's local space.</summary>
[Serializable]
public sealed class ParticleShapeModule
{
    /// <summary>When off, particles start at the emitter's origin and fly along its +Z.</summary>
    public bool Enabled = true;

    public ParticleShapeType Shape = ParticleShapeType.Cone;

    /// <summary>Cone: how far the direction opens at the rim, degrees (0..90).</summary>
    public float Angle = 25f;

    /// <summary>Cone disc and sphere radius in metres.</summary>
    public float Radius = 1f;

    public Vector3 BoxSize = Vector3.One;

    /// <summary>Offset of the shape from the emitter's origin.</summary>
    public Vector3 Position;

    /// <summary>Turns the shape (and so the emission direction) relative to the emitter, Euler degrees.</summary>
    public Vector3 Rotation;
}
