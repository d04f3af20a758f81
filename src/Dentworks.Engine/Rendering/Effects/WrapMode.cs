namespace Dentworks.Engine;

/// <summary>What a legacy animation state does when its time runs past the clip's end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own wrap mode (a clip's default means <see cref="Once"/>).</summary>
    Default,

    /// <summary>Show the last pose and stop playing.</summary>
    Once,

    /// <summary>Start again from the beginning.</summary>
    Loop,

    /// <summary>Run backwards to the start, then forwards again.</summary>
    PingPong,

    /// <summary>Keep playing and holding the last pose until stopped.</summary>
    ClampForever,
}
