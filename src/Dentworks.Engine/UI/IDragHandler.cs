namespace Dentworks.Engine;

/// <summary>Implemented by a component of a user-interface object: called when the pointer moved while dragging this object, every frame it moves.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
