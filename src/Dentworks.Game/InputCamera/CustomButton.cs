namespace Dentworks.Game;

/// <summary>A button that also tells whether a finger (or the mouse) is over it, pressed there or slid onto it.</summary>
public class CustomButton : Button
{
    /// <summary>True from pointer enter to pointer exit; with several fingers, while any of them is over the button.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>The widget's own pressed state: a pointer that went down on it is still down.</summary>
    public bool Pressed => IsPressed;

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        IsPointerInside = IsPointerOver;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        IsPointerInside = IsPointerOver;
    }

    // A hidden button gets no exit event; without this a finger resting on boost when the layer hides would keep it on.
    public override void OnDisable() => IsPointerInside = false;
}
