/*
 * Components implement these to receive pointer events: EventSystem picks the target object and
 * ExecuteEvents calls its active, enabled handlers.
 */
namespace Kelvora.Engine.UI;

/// <summary>Marks the pointer handler interfaces.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>
/// Goes to the pressed object wherever the release happens, or just before OnBeginDrag when another
/// object takes the drag.
/// </summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Down and up on the same element with no drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>
/// The drag target is found by IDragHandler, so implementing this alone is not enough.
/// </summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    /// <summary>
    /// Skipped in frames where the pointer has not moved.
    /// </summary>
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>
    /// Sent on release, after OnPointerUp, if a drag had begun.
    /// </summary>
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
