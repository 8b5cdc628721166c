namespace Kelo.Engine.UI;

/// <summary>The mouse button a pointer event is about.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
