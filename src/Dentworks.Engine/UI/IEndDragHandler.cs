namespace Dentworks.Engine;

/// <summary>Implemented by a component of a user-interface object: called when the pointer that dragged this object was released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
