namespace Dentworks.Engine;

/// <summary>Implemented by a component of a user-interface object: called when the pointer went down on this object or a child with no down handler of its own.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
