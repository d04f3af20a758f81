namespace Dentworks.Engine;

/// <summary>Implemented by a component of a user-interface object: called when the pointer that went down on this object was released, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
