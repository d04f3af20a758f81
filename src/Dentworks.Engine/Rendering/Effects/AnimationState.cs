namespace Dentworks.Engine;

/// <summary>One clip of a legacy <see cref="Animation"/> player with its own clock, speed and wrap mode.</summary>
public sealed class AnimationState
{
    private float speed = 1f;
    private float time;
    private WrapMode wrapMode = WrapMode.Default;

    internal AnimationState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Whether the state is playing (it is sampled and written every step).</summary>
    public bool Enabled { get; set; }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : speed;
    }

    /// <summary>Seconds played, not wrapped.</summary>
    public float Time
    {
        get => time;
        set => time = float.IsFinite(value) ? value : time;
    }

    public float Length => Clip.Length;

    /// <summary><see cref="Time"/> over <see cref="Length"/> (0 for an empty clip).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>What happens at the end; <see cref="WrapMode.Default"/> defers to the player, then to the clip.</summary>
    public WrapMode WrapMode
    {
        get => wrapMode;
        set => wrapMode = Enum.IsDefined(value) ? value : wrapMode;
    }

    internal AnimationBindings.ClipMap? Map { get; set; }
}
