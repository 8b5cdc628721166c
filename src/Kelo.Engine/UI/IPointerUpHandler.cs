namespace Kelo.Engine.UI;

/// <summary>A component told when a pointer button that went down on its object is released (wherever the pointer is then).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
