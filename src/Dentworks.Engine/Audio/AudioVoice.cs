namespace Dentworks.Engine;

/// <summary>
/// One clip being played by the mixer: the main clip of a source or one of its one-shots. Pooled by the mixer.
/// A voice cut loose from its source (stopped, clip switched, source gone) keeps its last gains and fades out.
/// </summary>
internal sealed class AudioVoice
{
    public AudioSource? Owner;
    public AudioClip? Clip;
    public bool OneShot;
    public bool Loop;
    public float VolumeScale = 1f;
    public int Priority;
    public long Serial;

    /// <summary>Read position in clip frames.</summary>
    public double Position;

    public float GainLeft;
    public float GainRight;
    public float Rate;
    public float TargetLeft;
    public float TargetRight;
    public float TargetRate;

    // Gains and rate move to their targets in a straight line over a fixed number of frames.
    public int RampFrames;
    public float StepLeft;
    public float StepRight;
    public float StepRate;

    /// <summary>Fade multiplier for starts after a seek, pauses and releases; moves linearly to 0 or 1.</summary>
    public float Gate = 1f;
    public float GateTarget = 1f;

    /// <summary>Gains and rate jump to their targets at the next parameter update instead of gliding.</summary>
    public bool Fresh;
    public bool Paused;
    public bool Frozen;
    public bool Releasing;

    /// <summary>Slot in the mixer's active list, or -1 when pooled.</summary>
    public int ActiveIndex = -1;

    public void Reset()
    {
        Owner = null;
        Clip = null;
        OneShot = false;
        Loop = false;
        VolumeScale = 1f;
        Priority = 0;
        Serial = 0;
        Position = 0;
        GainLeft = GainRight = Rate = 0f;
        TargetLeft = TargetRight = TargetRate = 0f;
        RampFrames = 0;
        StepLeft = StepRight = StepRate = 0f;
        Gate = GateTarget = 1f;
        Fresh = true;
        Paused = Frozen = Releasing = false;
    }
}
