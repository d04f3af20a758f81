namespace Dentworks.Engine;

/// <summary>Implemented by a component of a user-interface object: called when the pointer left this object and its children, or the finger was lifted.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
