namespace Kelo.Engine.UI;

/// <summary>
/// A component on a graphic's object that changes the graphic's mesh after it was built and before it is
/// drawn (outlines, shadows, custom shapes). Enabled modifiers run in component order, every frame.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(Graphic graphic, UIMesh mesh);
}
