namespace Dentworks.Engine;

/// <summary>A state of an <see cref="AnimatorController"/>: a clip played at a speed, once or looping.</summary>
/// <remarks>Clip, speed and loop are read every frame, so changing them affects running animators at once.</remarks>
public sealed class AnimatorState
{
    private float speed = 1f;

    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    /// <summary>The clip played; none is an empty state that holds the rest pose and lasts one second.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value))
            {
                AssetLog.Error($"Animator state '{Name}': speed {value} refused.");
                return;
            }

            speed = value;
        }
    }

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or "" for none.</summary>
    public string SpeedParameter { get; set; } = "";

    /// <summary>Start again at the end; otherwise hold the last pose.</summary>
    public bool Loop { get; set; }
}
