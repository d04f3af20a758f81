namespace Dentworks.Engine;

/// <summary>Implemented by a component of a user-interface object: called when a press on this object started to move (past the drag threshold unless cleared).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
