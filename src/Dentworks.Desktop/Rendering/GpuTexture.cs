namespace Dentworks.Desktop;

/// <summary>The uploaded form of one engine texture.</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public int Version;
    public int LastUsedFrame;
}
