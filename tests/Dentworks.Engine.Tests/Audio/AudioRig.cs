namespace Dentworks.Engine.Tests;

/// <summary>A headless host whose mixer is rendered by the test, with a listener at the origin facing +Z.</summary>
internal sealed class AudioRig : IDisposable
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    public AudioRig(bool listener = true, bool autoAdvance = false)
    {
        Mixer = AudioMixer.For(Host);
        Mixer.AutoAdvance = autoAdvance;
        if (listener)
        {
            Listener = new GameObject("ears").AddComponent<AudioListener>();
        }
    }

    public HeadlessHost Host { get; } = new();

    public AudioMixer Mixer { get; }

    public AudioListener? Listener { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>Log entries of <paramref name="type"/> written by the audio code (the host logs its own at start).</summary>
    public int AudioMessages(LogType type) =>
        Host.Log.Entries.Count(e => e.Type == type && (e.Message.StartsWith("Audio", StringComparison.Ordinal) || e.Message.Contains("clip", StringComparison.Ordinal)));

    public AudioSource Source(AudioClip? clip, Vector3 position = default, bool loop = true, float spatialBlend = 0f, bool play = true)
    {
        var go = new GameObject("speaker");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.SpatialBlend = spatialBlend;
        if (play)
        {
            source.Play();
        }

        return source;
    }

    public float[] Render(float seconds) => Mixer.RenderSeconds(seconds);

    /// <summary>A mono clip holding one value throughout: steps in the output are then easy to see.</summary>
    public static AudioClip Constant(float value, float seconds = 1f)
    {
        var data = new float[(int)(seconds * Rate)];
        Array.Fill(data, value);
        return AudioClip.Create($"constant {value}", data, 1, Rate);
    }
}
