namespace Kelo.Engine.UI;

/// <summary>A component told when a pointer button is pressed and released over its object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
