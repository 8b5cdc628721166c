namespace Kelo.Engine.UI;

/// <summary>A component told when the pointer leaves its object and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
