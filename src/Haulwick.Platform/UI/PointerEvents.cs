using System.Numerics;

namespace Haulwick.Platform.UI;

/// <summary>The pointer at the moment of an event, in window pixels.</summary>
public readonly record struct PointerEventData(Vector2 Position);

/// <summary>
/// Pointer events go to the topmost active widget under the pointer (the first object, from that
/// widget up through its parents, that has a handler of the kind); nothing under it hears them.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Heard by the widget that took the pointer down, wherever the pointer is lifted.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Heard when the pointer goes down and comes up on the same widget.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Heard by the widget that took the pointer down, each frame the held pointer has moved.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
