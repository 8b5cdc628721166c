namespace Kelo.Engine.UI;

/// <summary>A component told when the wheel turns while the pointer is over it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData, float notches);
}
