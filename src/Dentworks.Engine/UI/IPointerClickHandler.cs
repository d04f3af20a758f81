namespace Dentworks.Engine;

/// <summary>Implemented by a component of a user-interface object: called when the pointer was released over the object it went down on.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
