/*
 * Turns pointer callbacks into log lines, so that a test can assign one list to several recorders
 * and compare the order of events across objects.
 */
using Kelo.Engine.Scene;
using Kelo.Engine.UI;

namespace Kelo.Engine.Tests.UI;

/// <summary>Writes every pointer notice it gets to a shared log as "name:kind:button".</summary>
internal sealed class ClickRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Starts as a list of the recorder's own; a test that wants a common order must assign its
    /// list before events arrive.
    /// </summary>
    public List<string> Log { get; set; } = [];

    /// <summary>
    /// Enter and exit lines carry no button, as in "outer:enter".
    /// </summary>
    public void OnPointerEnter(PointerEventData e) => Log.Add($"{GameObject.Name}:enter");
    public void OnPointerExit(PointerEventData e) => Log.Add($"{GameObject.Name}:exit");
    public void OnPointerDown(PointerEventData e) => Log.Add($"{GameObject.Name}:down:{e.Button}");
    public void OnPointerUp(PointerEventData e) => Log.Add($"{GameObject.Name}:up:{e.Button}");
    public void OnPointerClick(PointerEventData e) => Log.Add($"{GameObject.Name}:click:{e.Button}");
}
