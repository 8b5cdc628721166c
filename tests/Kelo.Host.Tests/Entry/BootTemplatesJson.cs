/*
 * Holds the prefab texts of the loading, dialog and fade screens, which BootWorld.WriteTemplates
 * writes into the game folder before the boot. The loading and fade texts are complete, while the
 * dialog text has placeholders that Dialog fills from one shared button text. Each "ref" is a path
 * of object names inside the same prefab, so renaming a child means changing the refs that lead to
 * it.
 */
namespace Kelo.Host.Tests.Entry;

/// <summary>The boot screens' templates as the tests write them into a game folder: real prefab text.</summary>
internal static class BootTemplatesJson
{
    // As in docs/boot.md.
    public const string LoadingForm = """
    { "name": "LoadingForm", "active": false, "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [ { "type": "Canvas", "values": { "SortingOrder": 30000, "OverrideSorting": true } },
        { "type": "LoadingForm", "values": { "mDescriptionText": { "ref": "Description" }, "mProgressSlider": { "ref": "Progress" } } } ],
      "children": [
        { "name": "Description", "rect": {}, "components": [ { "type": "Text" } ] },
        { "name": "Progress", "rect": {}, "components": [ { "type": "Image", "values": { "Type": "Filled", "FillMethod": "Horizontal" } } ] } ] }
    """;

    /// <summary>
    /// Not valid JSON by itself, because the BUTTON_ words stand where button objects belong; use
    /// Dialog instead. The arrays run in mode order and skip modes without that button: confirm has
    /// three entries, cancel two (Mode2, Mode3) and other one (Mode3).
    /// </summary>
    public const string DialogForm = """
    {
      "name": "DialogForm", "active": false,
      "components": [
        { "type": "Canvas" },
        { "type": "DialogForm", "values": {
          "mTitleText": { "ref": "Title" }, "mMessageText": { "ref": "Message" },
          "mModeObjects": [ { "ref": "Mode1" }, { "ref": "Mode2" }, { "ref": "Mode3" } ],
          "mConfirmTexts": [ { "ref": "Mode1/Confirm/Label" }, { "ref": "Mode2/Confirm/Label" }, { "ref": "Mode3/Confirm/Label" } ],
          "mCancelTexts": [ { "ref": "Mode2/Cancel/Label" }, { "ref": "Mode3/Cancel/Label" } ],
          "mOtherTexts": [ { "ref": "Mode3/Other/Label" } ],
          "mConfirmButtons": [ { "ref": "Mode1/Confirm" }, { "ref": "Mode2/Confirm" }, { "ref": "Mode3/Confirm" } ],
          "mCancelButtons": [ { "ref": "Mode2/Cancel" }, { "ref": "Mode3/Cancel" } ],
          "mOtherButtons": [ { "ref": "Mode3/Other" } ] } }
      ],
      "children": [
        { "name": "Title", "components": [ { "type": "Text" } ] },
        { "name": "Message", "components": [ { "type": "Text" } ] },
        { "name": "Mode1", "children": [ BUTTON_Confirm ] },
        { "name": "Mode2", "children": [ BUTTON_Confirm, BUTTON_Cancel ] },
        { "name": "Mode3", "children": [ BUTTON_Confirm, BUTTON_Cancel, BUTTON_Other ] }
      ]
    }
    """;

    // As in docs/boot.md.
    public const string FadeForm = """
    { "name": "UIFadeForm", "active": false, "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
      "components": [ { "type": "Canvas", "values": { "SortingOrder": 35000, "OverrideSorting": true } },
        { "type": "UIFadeForm", "values": { "mBG": { "ref": "BG" } } } ],
      "children": [ { "name": "BG", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
        "components": [ { "type": "Image", "values": { "Color": [0, 0, 0, 0] } } ] } ] }
    """;

    /// <summary>
    /// NAME becomes the object name. The child must stay "Label", since the dialog's text refs end
    /// in it, as in "Mode2/Cancel/Label".
    /// </summary>
    private const string Button = """
    { "name": "NAME", "components": [ { "type": "Image" }, { "type": "Button" } ],
      "children": [ { "name": "Label", "components": [ { "type": "Text" } ] } ] }
    """;

    /// <summary>
    /// Replace changes every occurrence, so one call fills the confirm button in all three modes.
    /// The refs are untouched because they lack the BUTTON_ prefix.
    /// </summary>
    public static string Dialog =>
        DialogForm.Replace("BUTTON_Confirm", Button.Replace("NAME", "Confirm"))
            .Replace("BUTTON_Cancel", Button.Replace("NAME", "Cancel"))
            .Replace("BUTTON_Other", Button.Replace("NAME", "Other"));
}
