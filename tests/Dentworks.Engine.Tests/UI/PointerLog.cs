/*
 * Turns the pointer and drag callbacks sent to its object into short strings, added to one list in
 * order of arrival. A test can then compare a whole sequence, such as "down:0" then "up:0" for
 * touch 0, or "down:-1" for the mouse.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>Writes every pointer event it receives as "kind:pointer".</summary>
public sealed class PointerLog : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Nothing clears the list, so an expected sequence must cover everything since the component
    /// was added.
    /// </summary>
    public List<string> Events { get; } = [];

    public void OnPointerDown(PointerEventData eventData) => Events.Add($"down:{eventData.PointerId}");

    public void OnPointerUp(PointerEventData eventData) => Events.Add($"up:{eventData.PointerId}");

    public void OnPointerEnter(PointerEventData eventData) => Events.Add($"enter:{eventData.PointerId}");

    public void OnPointerExit(PointerEventData eventData) => Events.Add($"exit:{eventData.PointerId}");

    public void OnPointerClick(PointerEventData eventData) => Events.Add($"click:{eventData.PointerId}");

    /// <summary>
    /// The three drag kinds share the text "drag", which lets tests filter them out together.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => Events.Add($"begindrag:{eventData.PointerId}");

    public void OnDrag(PointerEventData eventData) => Events.Add($"drag:{eventData.PointerId}");

    public void OnEndDrag(PointerEventData eventData) => Events.Add($"enddrag:{eventData.PointerId}");
}
