namespace Dentworks.Engine;

/// <summary>The live canvases and selectables of one host, its layout and its UI systems (reached through <see cref="GameHost.Statics{T}"/>).</summary>
internal sealed class UiRegistry
{
    private static readonly IComparer<Canvas> DrawOrder = Comparer<Canvas>.Create(static (a, b) =>
    {
        // World-space canvases belong to the scene behind every overlay.
        var c = (a.RenderMode == RenderMode.ScreenSpaceOverlay).CompareTo(b.RenderMode == RenderMode.ScreenSpaceOverlay);
        if (c == 0)
        {
            c = a.SortingOrder.CompareTo(b.SortingOrder);
        }

        return c != 0 ? c : a.LiveSerial.CompareTo(b.LiveSerial);
    });

    private readonly List<Canvas> canvases = new(4);
    private bool canvasesDirty;
    private long nextSerial;

    public List<Selectable> Selectables { get; } = new(16);

    public UiLayout Layout { get; } = new();

    public UiSystem? System { get; set; }

    public EventSystem? Events { get; set; }

    public long NextSerial() => ++nextSerial;

    public void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
            canvasesDirty = true;
        }
    }

    public void RemoveCanvas(Canvas canvas)
    {
        if (canvases.Remove(canvas))
        {
            canvasesDirty = true;
        }
    }

    public void CanvasesChanged() => canvasesDirty = true;

    /// <summary>Live canvases in drawing order.</summary>
    public List<Canvas> CanvasesInDrawOrder()
    {
        if (canvasesDirty)
        {
            canvases.Sort(DrawOrder);
            canvasesDirty = false;
        }

        return canvases;
    }
}
