namespace Dentworks.Engine;

/// <summary>
/// Overrides for <see cref="ParticleSystem.Emit(EmitParams, int)"/>: each value that is set replaces what the
/// emitter would pick; the rest come from the emitter's modules. Position and velocity are in world space
/// whatever the emitter's simulation space; a set position is used as is, without the shape's offset.
/// </summary>
public struct EmitParams
{
    private Vector3 position;
    private Vector3 velocity;
    private float startSize;
    private float startLifetime;
    private Color startColor;
    private float rotation;

    public Vector3 Position
    {
        readonly get => position;
        set
        {
            position = value;
            HasPosition = true;
        }
    }

    public Vector3 Velocity
    {
        readonly get => velocity;
        set
        {
            velocity = value;
            HasVelocity = true;
        }
    }

    public float StartSize
    {
        readonly get => startSize;
        set
        {
            startSize = value;
            HasStartSize = true;
        }
    }

    public float StartLifetime
    {
        readonly get => startLifetime;
        set
        {
            startLifetime = value;
            HasStartLifetime = true;
        }
    }

    public Color StartColor
    {
        readonly get => startColor;
        set
        {
            startColor = value;
            HasStartColor = true;
        }
    }

    /// <summary>Start roll in degrees.</summary>
    public float Rotation
    {
        readonly get => rotation;
        set
        {
            rotation = value;
            HasRotation = true;
        }
    }

    public bool HasPosition { readonly get; private set; }

    public bool HasVelocity { readonly get; private set; }

    public bool HasStartSize { readonly get; private set; }

    public bool HasStartLifetime { readonly get; private set; }

    public bool HasStartColor { readonly get; private set; }

    public bool HasRotation { readonly get; private set; }

    public void ResetPosition() => HasPosition = false;

    public void ResetVelocity() => HasVelocity = false;

    public void ResetStartSize() => HasStartSize = false;

    public void ResetStartLifetime() => HasStartLifetime = false;

    public void ResetStartColor() => HasStartColor = false;

    public void ResetRotation() => HasRotation = false;
}
