namespace Kelo.Engine.UI;

/// <summary>A component told when the pointer moves onto its object or a child of it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
