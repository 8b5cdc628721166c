namespace Kelo.Engine.UI;

/// <summary>A component told when a pointer button goes down over its object or a child of it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
