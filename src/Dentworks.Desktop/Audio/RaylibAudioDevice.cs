/*
 * Drives Raylib's audio for AudioOutput. The calls build on each other: Open, then OpenStream,
 * then Submit and Play, and Close at the end. Two flags record what has been opened, so that
 * NeedsData, OpenStream and Close can cope when a step failed.
 */
using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>Raylib's audio device and one <see cref="AudioStream"/>; every call on the main thread.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private AudioStream stream;
    private bool deviceOpen;
    private bool streamOpen;

    public bool NeedsData => streamOpen && Raylib.IsAudioStreamProcessed(stream);

    public bool Open()
    {
        // A native library that is missing or doesn't fit counts as having no device, so the
        // caller gets false instead of an exception.
        try
        {
            Raylib.InitAudioDevice();
            deviceOpen = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            deviceOpen = false;
        }

        return deviceOpen;
    }

    public bool OpenStream(int sampleRate, int sampleBits, int bufferFrames)
    {
        if (!deviceOpen)
        {
            return false;
        }

        // Applies only to streams loaded afterwards, so it has to precede LoadAudioStream.
        Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
        stream = Raylib.LoadAudioStream((uint)sampleRate, (uint)sampleBits, 2);
        streamOpen = Raylib.IsAudioStreamValid(stream);
        return streamOpen;
    }

    public unsafe void Submit(ReadOnlySpan<float> stereo)
    {
        fixed (float* data = stereo)
        {
            // Raylib counts frames, not samples: 4096 interleaved values make 2048 stereo frames.
            Raylib.UpdateAudioStream(stream, data, stereo.Length / 2);
        }
    }

    public unsafe void Submit(ReadOnlySpan<short> stereo)
    {
        fixed (short* data = stereo)
        {
            Raylib.UpdateAudioStream(stream, data, stereo.Length / 2);
        }
    }

    public void Play() => Raylib.PlayAudioStream(stream);

    public void Close()
    {
        // The stream goes before the device it belongs to. Clearing the flags makes a second call
        // do nothing.
        if (streamOpen)
        {
            Raylib.UnloadAudioStream(stream);
            streamOpen = false;
        }

        if (deviceOpen)
        {
            Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
