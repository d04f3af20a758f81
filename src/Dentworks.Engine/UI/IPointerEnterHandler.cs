namespace Dentworks.Engine;

/// <summary>Implemented by a component of a user-interface object: called when the pointer moved onto this object or one of its children (pressed or not).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
