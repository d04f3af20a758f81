using System.Runtime.InteropServices;

namespace Dentworks.Engine;

/// <summary>The live renderers, cameras and lights of one host (reached through <see cref="GameHost.Statics{T}"/>).</summary>
internal sealed class RenderingRegistry
{
    private static readonly IComparer<Camera> ByDepth = Comparer<Camera>.Create(static (a, b) =>
    {
        var c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.LiveSerial.CompareTo(b.LiveSerial);
    });

    private readonly List<Camera> sortedCameras = new(4);
    private bool camerasDirty;
    private long nextSerial;

    public LiveList<Renderer, LiveSlot<Renderer>> Renderers { get; } = new();

    public LiveList<Camera, LiveSlot<Camera>> Cameras { get; } = new();

    public LiveList<Light, LiveSlot<Light>> Lights { get; } = new();

    /// <summary>The host's visibility pass, installed with the host.</summary>
    public RenderingSystem? VisibilityPass { get; set; }

    /// <summary>Increases with every registration: "first" camera means the one live the longest.</summary>
    public long NextSerial() => ++nextSerial;

    public void CamerasChanged() => camerasDirty = true;

    public ReadOnlySpan<Camera> CamerasByDepth()
    {
        if (camerasDirty)
        {
            sortedCameras.Clear();
            foreach (var camera in Cameras.AsSpan())
            {
                sortedCameras.Add(camera);
            }

            sortedCameras.Sort(ByDepth);
            camerasDirty = false;
        }

        return CollectionsMarshal.AsSpan(sortedCameras);
    }

    public static RenderingRegistry? Of(GameHost? host) => host?.Statics<RenderingRegistry>();
}
