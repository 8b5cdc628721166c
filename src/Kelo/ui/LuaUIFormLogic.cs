using System.Collections;
using System.Numerics;
using Kelo.Engine.Assets;
using Kelo.Engine.Scene;
using Kelo.Engine.UI;
using Kelo.Framework.Logging;
using Kelo.Framework.UI;
using Kelo.Lua;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The form logic of every UI form of the game: it binds the form to the Lua module "game_lua/UI/{0}/{0}" named
/// after the form, forwards the UI manager's hooks to functions of the module's instance table (always with the
/// table first, so the module can use method syntax), keeps the form's canvases sorted by its depth, and gives the
/// script a fade-in on open and a fading close.
/// </summary>
/// <remarks>
/// Order of a form's life, as the UI manager drives it: OnInit once per form object (binds the script: "New", then
/// "CInit"); OnOpen at every opening ("CPreOpen"; the form is invisible until its script calls <see cref="FadeIn"/>);
/// the group refresh (OnDepthChanged → "CDepthChanged", cover, reveal, pause, resume); OnUpdate every frame
/// ("OnUpdate"); OnClose ("CClose", after which the instance table is released, so the next opening binds a fresh
/// one); OnRecycle when the object goes back to the pool. An error in a Lua hook leaves the hook and is reported by
/// the UI manager, which carries on.
/// </remarks>
[LuaExport]
public class LuaUIFormLogic : UIFormLogic
{
    /// <summary>Sorting-order step between two forms of one UI group.</summary>
    public const int DepthFactor = 100;

    private const float FadeTime = 0.3f;

    private static Font? s_MainFont;

    private Canvas m_CachedCanvas = null!;
    private CanvasGroup m_CanvasGroup = null!;
    private readonly List<Canvas> m_CachedCanvasContainer = new();
    private object? m_LastOnOpenArgs;
    private int m_OriginalDepth;
    private bool mIsCheckedUpdateFunction;
    private readonly Dictionary<string, LuaFunc> mLuaFuncs = new(StringComparer.Ordinal);
    private Action? _onFadeOver;

    /// <summary>The form's instance table; empty until the script is bound, and again after close or reload.</summary>
    public LuaTable? mLuaTable;

    /// <summary>The game's main font, shared by all forms.</summary>
    public static Font? MainFont => s_MainFont;

    /// <summary>The user data of the most recent opening.</summary>
    public object? LastOnOpenArgs => m_LastOnOpenArgs;

    /// <summary>The sorting order the form's canvas had in its asset.</summary>
    public int OriginalDepth => m_OriginalDepth;

    /// <summary>The current sorting order of the form's canvas.</summary>
    public int Depth => m_CachedCanvas?.SortingOrder ?? 0;

    /// <summary>The form's name: the UI manager names every form object after its asset.</summary>
    public string UIName => GameObject.Name;

    /// <summary>"game_lua/UI/{0}/{0}" with the form's name.</summary>
    public string UIPath => string.Format("game_lua/UI/{0}/{0}", UIName);

    /// <summary>Whether the per-frame hook has been called since the form opened.</summary>
    [LuaHidden]
    public bool IsUpdateChecked => mIsCheckedUpdateFunction;

    /// <summary>Sets the game's main font; an empty font is refused with an error.</summary>
    public static void SetMainFont(Font? mainFont)
    {
        if (mainFont is null)
        {
            Log.Error("Main font is invalid.");
            return;
        }

        s_MainFont = mainFont;
    }

    public object? GetControl(string typeName, string uri) => GetControl(typeName, uri, null, true);

    public object? GetControl(string typeName, string uri, Transform? findTrans) => GetControl(typeName, uri, findTrans, true);

    /// <summary>
    /// The object at the slash path <paramref name="uri"/> below <paramref name="findTrans"/> (the form when empty):
    /// its scene object for "GameObject" (as its transform's object), its transform for "Transform", otherwise its
    /// component of that type name. A path that matches nothing logs an error when <paramref name="isLog"/> is set.
    /// </summary>
    public object? GetControl(string typeName, string uri, Transform? findTrans, bool isLog)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(uri);
        var found = (findTrans ?? Transform).Find(uri);
        if (found is null)
        {
            if (isLog) Log.Error("Get UI<{0}> Control Error: " + uri.Replace("{", "{{").Replace("}", "}}"), GameObject.ToString());
            return null;
        }

        return typeName switch
        {
            "GameObject" => found.GameObject,
            "Transform" => found,
            _ => found.GameObject.GetComponent(typeName),
        };
    }

    /// <summary>Releases the instance table, so the next hook binds the module anew ("New" and "CInit" run again).</summary>
    /// <exception cref="InvalidOperationException">No table is bound.</exception>
    public void ClearLuaTableCache()
    {
        if (mLuaTable is null) throw new InvalidOperationException($"The form '{UIName}' has no Lua table to reload.");
        ReleaseTable();
        // The reloaded table is asked for "OnUpdate" again: the skip after the first update holds for one table only.
        mIsCheckedUpdateFunction = false;
        Log.Info("Reload Lua: {0}", UIPath);
    }

    /// <summary>Closes the form: at once when <paramref name="ignoreFade"/> is set, else after fading out over 0.3 s.</summary>
    public void Close(bool ignoreFade = false)
    {
        StopAllRoutines();
        if (ignoreFade)
        {
            UIExtension.CloseUIForm(this);
            return;
        }

        StartRoutine(CloseCo(FadeTime));
    }

    /// <summary>Plays the UI sound <paramref name="sfx"/> in "UISound" at <paramref name="priority"/>, full volume.</summary>
    public void PlayUISound(string sfx, int priority = 64) => SoundExtension.PlayUISfx(sfx, priority, 1f, null);

    /// <summary>Makes the form visible: at once, or by fading in over 0.3 s of game time and then calling "OnOpenFadeDone".</summary>
    public void FadeIn(bool fade)
    {
        if (!fade)
        {
            m_CanvasGroup.Alpha = 1f;
            return;
        }

        _onFadeOver ??= OnFadeOver;
        StartRoutine(UIExtension.FadeToAlpha(m_CanvasGroup, 1f, FadeTime, _onFadeOver));
    }

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_CachedCanvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        m_CachedCanvas.OverrideSorting = true;
        m_OriginalDepth = m_CachedCanvas.SortingOrder;
        m_CanvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        if (Transform is RectTransform rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
        }

        CheckInitScript(true);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_LastOnOpenArgs = userData;
        m_CanvasGroup.Alpha = 0f;
        StopAllRoutines();
        callLuaFunc("CPreOpen", userData);
    }

    public override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        callLuaFunc("CClose", isShutdown, userData);
        mIsCheckedUpdateFunction = false;
        ReleaseTable();
    }

    public override void OnPause()
    {
        base.OnPause();
        callLuaFunc("CPause", null);
    }

    public override void OnResume()
    {
        base.OnResume();
        m_CanvasGroup.Alpha = 0f;
        StopAllRoutines();
        callLuaFunc("CResume", null);
    }

    public override void OnCover()
    {
        base.OnCover();
        callLuaFunc("CCover", null);
    }

    public override void OnReveal()
    {
        base.OnReveal();
        callLuaFunc("CReveal", null);
    }

    public override void OnRefocus(object? userData)
    {
        base.OnRefocus(userData);
        callLuaFunc("CRefocus", userData);
    }

    public override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // A table without "OnUpdate" at the first update is not asked again until the form closes.
        if (!mIsCheckedUpdateFunction || mLuaFuncs.ContainsKey("OnUpdate")) callLuaFunc("OnUpdate", null);
        mIsCheckedUpdateFunction = true;
    }

    public override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        var old = m_CachedCanvas.SortingOrder;
        base.OnDepthChanged(uiGroupDepth, depthInUIGroup);
        GameObject.GetComponentsInChildren(true, m_CachedCanvasContainer);
        var depth = uiGroupDepth * LuaGuiGroupHelper.DepthFactor + depthInUIGroup * DepthFactor + m_OriginalDepth;
        foreach (var canvas in m_CachedCanvasContainer)
        {
            canvas.SortingOrder = depth + (canvas.SortingOrder - old);
        }

        m_CachedCanvasContainer.Clear();
        callLuaFunc("CDepthChanged", null);
    }

    /// <summary>Binds the script (see the remarks of the class); true when a table is bound. Fails with an error otherwise.</summary>
    private bool CheckInitScript(bool showWarn)
    {
        if (mLuaTable is not null) return true;
        var path = UIPath;
        var lua = Game.Lua ?? throw new InvalidOperationException("The Lua component is not registered.");
        var result = lua.StartLua(path);
        if (result is null && showWarn) Log.Warning("Import UI Lua Script failed: {0}", path);
        if (result is not LuaTable classTable)
        {
            (result as LuaHandle)?.Dispose();
            mLuaTable = null;
            throw new InvalidOperationException($"The UI script '{path}' did not return a table.");
        }

        mLuaTable = classTable;
        if (classTable.TryGetFunction("New", out var create))
        {
            object?[] made;
            using (create) made = create.Call(this);
            mLuaTable = made.Length > 0 ? made[0] as LuaTable : null;
            classTable.Dispose();
            if (mLuaTable is null) throw new InvalidOperationException($"\"New\" of the UI script '{path}' returned no table.");
        }

        if (!mLuaTable.TryGetFunction("CInit", out var init)) throw new InvalidOperationException("UI script not contain function CInit.");
        using (init)
        {
            mLuaTable.Set("Controller", this);
            init.Invoke(mLuaTable, this);
        }

        return true;
    }

    private bool callLuaFunc(string name, object? userdata)
    {
        var function = Function(name);
        if (function is null) return false;
        if (userdata is null) function.Invoke(mLuaTable!);
        else function.Invoke(mLuaTable!, userdata);
        return true;
    }

    private bool callLuaFunc(string name, bool flag, object? userdata)
    {
        var function = Function(name);
        if (function is null) return false;
        if (userdata is null) function.Invoke(mLuaTable!, flag);
        else function.Invoke(mLuaTable!, flag, userdata);
        return true;
    }

    private LuaFunc? Function(string name)
    {
        CheckInitScript(false);
        if (mLuaFuncs.TryGetValue(name, out var cached)) return cached;
        if (!mLuaTable!.TryGetFunction(name, out var found)) return null;
        mLuaFuncs.Add(name, found);
        return found;
    }

    private void OnFadeOver() => callLuaFunc("OnOpenFadeDone", null);

    private IEnumerator CloseCo(float duration)
    {
        yield return UIExtension.FadeToAlpha(m_CanvasGroup, 0f, duration);
        UIExtension.CloseUIForm(this);
    }

    private void ReleaseTable()
    {
        foreach (var function in mLuaFuncs.Values) function.Dispose();
        mLuaFuncs.Clear();
        mLuaTable?.Dispose();
        mLuaTable = null;
    }
}
