namespace Kelo.Engine.UI;

/// <summary>A component told about dragging: the pointer moving while a button it took the press of is held.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
