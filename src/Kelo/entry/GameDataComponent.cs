using System.Numerics;
using Kelo.Engine;
using Kelo.Engine.Rendering;
using Kelo.Engine.Prefabs;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;
using Kelo.Framework.Components;
using Kelo.Framework.Json;
using Kelo.Framework.Logging;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The boot data and the boot screens: the build information and the default dictionary (text assets shipped
/// with the package), and the one loading screen, dialog and fade overlay, each made once from its template as a
/// child of the UI manager's object and reused, never destroyed by this component.
/// </summary>
[LuaExport]
public sealed class GameDataComponent : FrameworkComponent
{
    /// <summary>The build information, JSON text; set by the scene.</summary>
    public TextAsset? mDataTextAsset;

    /// <summary>The default dictionary, XML text; set by the scene.</summary>
    public TextAsset? mDefaultDictionaryTextAsset;

    /// <summary>Template of the loading screen, a prefab whose root carries a <see cref="LoadingForm"/>; set by the scene.</summary>
    public Prefab? mLoadingFormAsset;

    /// <summary>
    /// Template of the dialog, a prefab whose root carries a <see cref="DialogForm"/>; set by the scene. Every boot
    /// error is reported through it.
    /// </summary>
    public Prefab? mDialogFormAsset;

    /// <summary>Template of the fade overlay, a prefab whose root carries a <see cref="UIFadeForm"/>; set by the scene.</summary>
    public Prefab? mFadeFormAsset;

    /// <summary>The camera that renders the UI; the boot screens are attached to it.</summary>
    public Camera? UICamera;

    /// <summary>A flag for the scripts; the host does not read it.</summary>
    public bool IsClientMode;

    private LoadingForm? mLoadingFormUI;
    private DialogForm? mDialogUI;
    private UIFadeForm? mFadeUI;
    private BuildInfo? mBuildInfo;

    /// <summary>The parsed build information, or null when there is none (see <see cref="InitGameData"/>).</summary>
    public BuildInfo? BuildInfo => mBuildInfo;

    /// <summary>The world camera of the game, set by the scripts.</summary>
    public Camera? Camera { get; set; }

    protected override void OnAwake()
    {
        base.OnAwake();
        // The build information is read through the framework's JSON calls; the game's helper answers them.
        if (JsonUtility.Helper is null) JsonUtility.SetJsonHelper(new FrameworkJsonHelper());
    }

    /// <summary>Shows the loading screen and returns it; null when there is no template.</summary>
    public LoadingForm? OpenLoadingUI()
    {
        mLoadingFormUI = Show(mLoadingFormUI, mLoadingFormAsset);
        return mLoadingFormUI;
    }

    /// <summary>Resets and hides the loading screen.</summary>
    public void CloseLoadingUI()
    {
        if (mLoadingFormUI is null) return;
        mLoadingFormUI.Reset();
        mLoadingFormUI.GameObject.SetActive(false);
    }

    /// <summary>Shows the dialog with <paramref name="dialogParams"/>; an open dialog's content is replaced in place.</summary>
    public void OpenDialog(DialogParams? dialogParams)
    {
        mDialogUI = Show(mDialogUI, mDialogFormAsset);
        if (mDialogUI is null)
        {
            Log.Error("The dialog can not be shown: the game data component has no dialog template.");
            return;
        }

        mDialogUI.OnOpen(dialogParams);
    }

    /// <summary>Hides the dialog without resetting it (a game it paused stays paused).</summary>
    public void CloseDialog()
    {
        mDialogUI?.GameObject.SetActive(false);
    }

    /// <summary>Reads the build information from <see cref="mDataTextAsset"/>.</summary>
    public void InitGameData()
    {
        var text = mDataTextAsset?.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("Build info can not be found or empty.");
            return;
        }

        try
        {
            mBuildInfo = JsonUtility.ToObject<BuildInfo>(text);
        }
        catch (Exception exception) when (exception is System.Text.Json.JsonException or NotSupportedException)
        {
            Log.Warning("The build info text is not valid: {0}", exception.Message);
            mBuildInfo = null;
        }

        if (mBuildInfo is null) Log.Warning("Parse build info failure.");
    }

    /// <summary>Passes the default dictionary to the localization component (which keeps the current language's strings).</summary>
    public void InitDefaultDictionary()
    {
        var text = mDefaultDictionaryTextAsset?.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("Default dictionary can not be found or empty.");
            return;
        }

        var localization = Game.Localization
            ?? throw new InvalidOperationException("The localization component is not registered.");
        if (!localization.ParseData(text)) Log.Warning("Parse default dictionary failure.");
    }

    public UIFadeForm? FadeIn(float time, Color color)
    {
        var fade = FadeForm();
        if (fade is null) return null;
        var canvas = fade.GetComponent<Canvas>();
        if (canvas is not null && canvas.WorldCamera is null)
        {
            canvas.WorldCamera = UICamera;
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        }

        fade.FadeIn(time, color);
        return fade;
    }

    public UIFadeForm? FadeOut(float time, Color color)
    {
        var fade = FadeForm();
        fade?.FadeOut(time, color);
        return fade;
    }

    public UIFadeForm? FadeInOut(float inTime, Color inColor, float outTime, Color outColor)
    {
        var fade = FadeForm();
        fade?.FadeInOut(inTime, inColor, outTime, outColor);
        return fade;
    }

    private UIFadeForm? FadeForm()
    {
        if (mFadeUI is not null) return mFadeUI;
        if (mFadeFormAsset is null) return null;
        mFadeUI = Make<UIFadeForm>(mFadeFormAsset);
        return mFadeUI;
    }

    private T? Show<T>(T? instance, Prefab? template) where T : Component
    {
        if (instance is not null)
        {
            instance.GameObject.SetActive(true);
            return instance;
        }

        if (template is null) return null;
        instance = Make<T>(template);
        if (instance is null) return null;
        instance.GameObject.SetActive(true);
        var canvas = instance.GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = UICamera;
        }

        if (instance.Transform is RectTransform rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.Pivot = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            rect.OffsetMin = Vector2.Zero;
        }

        return instance;
    }

    // The prefab builds the tree under the UI object and gives it the active flag it was saved with. A template
    // without the screen's component is a broken asset: it is logged and the screen stays empty.
    private T? Make<T>(Prefab template) where T : Component
    {
        var root = template.Instantiate(World, UIRoot());
        var component = root.GetComponent<T>();
        if (component is not null) return component;
        Destroy(root);
        Log.Error("The boot template '{0}' has no {1} on its root object.", template.Name, typeof(T).Name);
        return null;
    }

    private static Transform UIRoot() =>
        Game.UI?.Transform ?? throw new InvalidOperationException("The UI component is not registered; the boot screens have no parent.");
}
