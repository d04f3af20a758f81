namespace Dentworks.Engine;

/// <summary>A widget that raises <see cref="OnClick"/> when a pointer is pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on each click while the button is enabled and interactable. Listeners are run-time wiring: clones start without them.</summary>
    public event Action? OnClick;

    public virtual void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Clicks the button from code, with the same checks as a pointer click. A failing listener is logged; the rest still run.</summary>
    public void Click()
    {
        if (OnClick is not { } listeners || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (listeners.HasSingleTarget)
        {
            Run(listeners);
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
            Run((Action)listener);
        }
    }

    private void Run(Action listener)
    {
        try
        {
            listener();
        }
        catch (Exception e)
        {
            Host.ReportException(e, this, "OnClick");
        }
    }
}
