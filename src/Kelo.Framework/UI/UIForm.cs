using Kelo.Engine.Scene;

namespace Kelo.Framework.UI;

/// <summary>
/// The UI manager's record on the root object of every form instance: serial id, asset, group, depth and whether it
/// pauses the forms it covers. The UI manager adds it; the form's behaviour is its <see cref="Logic"/>.
/// </summary>
public sealed class UIForm : Component
{
    /// <summary>The serial id of the current (or last) opening; 0 before the first.</summary>
    public int SerialId { get; internal set; }

    /// <summary>The asset name the form was opened with.</summary>
    public string UIFormAssetName { get; internal set; } = "";

    /// <summary>The group the form is open in (or was last open in).</summary>
    public UIGroup? UIGroup { get; internal set; }

    /// <summary>1 for the bottom form of the group up to the group's form count for the top one; 0 when not open.</summary>
    public int DepthInUIGroup { get; internal set; }

    public bool PauseCoveredUIForm { get; internal set; }

    /// <summary>The form logic on the same object.</summary>
    public UIFormLogic Logic { get; internal set; } = null!;

    /// <summary>Open in its group (not loading, not closed, not pooled).</summary>
    public bool IsOpen { get; internal set; }

    // The group refresh's bookkeeping.
    internal bool Paused;
    internal bool Covered;
    internal int ReportedGroupDepth = int.MinValue;
    internal int ReportedDepth = int.MinValue;
}
