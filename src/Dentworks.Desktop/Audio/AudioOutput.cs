using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// Plays the engine's <see cref="AudioMixer"/> on the sound card through a pushed Raylib audio stream: each frame,
/// after the mixer has taken the sources' settings, every stream buffer the device has finished with is refilled by
/// <see cref="AudioMixer.Render"/> on the main thread (no code runs on the audio thread). The device then sets the
/// pace of the sound. Without a device it says so once and the mixer keeps advancing by frame time, so the game
/// behaves the same, silently.
/// </summary>
public sealed class AudioOutput : EngineSystem
{
    /// <summary>
    /// Frames per stream buffer (two of them): enough to ride out a frame of 40 ms without a gap, little enough that
    /// an impact is heard within about 85 ms.
    /// </summary>
    public const int BufferFrames = 2048;

    public const string NoDeviceMessage = "No audio device: the game runs silently.";

    private readonly IAudioDevice device;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private short[]? pcm;
    private AudioMixer? mixer;
    private bool opened;
    private bool started;

    public AudioOutput()
        : this(new RaylibAudioDevice())
    {
    }

    internal AudioOutput(IAudioDevice device) => this.device = device;

    /// <summary>The device and its stream are open and being fed.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>32 (float) or 16 once playing; 0 while silent.</summary>
    public int SampleBits { get; private set; }

    /// <summary>Stereo frames handed to the device so far.</summary>
    public long FramesSubmitted { get; private set; }

    // Opened before the mixer's first update of the frame, so that update already leaves the pace to the device.
    protected internal override void Animate(float deltaTime)
    {
        if (!opened)
        {
            opened = true;
            Open();
        }
    }

    protected internal override void PostLateUpdate(float deltaTime)
    {
        if (IsPlaying)
        {
            Feed();
            if (!started)
            {
                started = true;
                device.Play();
            }
        }
    }

    protected internal override void Shutdown()
    {
        if (!opened)
        {
            return;
        }

        IsPlaying = false;
        device.Close();
        if (mixer is not null)
        {
            mixer.AutoAdvance = true;
        }
    }

    private void Open()
    {
        mixer = AudioMixer.For(Host);
        if (!device.Open())
        {
            Host.Log.Log(NoDeviceMessage);
            return;
        }

        foreach (var bits in (ReadOnlySpan<int>)[32, 16])
        {
            if (device.OpenStream(mixer.SampleRate, bits, BufferFrames))
            {
                SampleBits = bits;
                break;
            }
        }

        if (SampleBits == 0)
        {
            Host.Log.Error("The audio device refused a stereo stream of 32-bit or 16-bit samples: the game runs silently.");
            device.Close();
            return;
        }

        pcm = SampleBits == 16 ? new short[BufferFrames * 2] : null;
        mixer.AutoAdvance = false;
        IsPlaying = true;
    }

    private void Feed()
    {
        // The stream has two buffers: after a long frame both may be waiting.
        for (var i = 0; i < 2 && device.NeedsData; i++)
        {
            mixer!.Render(buffer);
            if (pcm is null)
            {
                device.Submit(buffer);
            }
            else
            {
                for (var s = 0; s < buffer.Length; s++)
                {
                    pcm[s] = WavWriter.ToPcm16(buffer[s]);
                }

                device.Submit(pcm);
            }

            FramesSubmitted += BufferFrames;
        }
    }
}
