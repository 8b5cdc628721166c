/*
 * Drives Lua-backed UI forms end to end: it boots a game over generated prefabs and scripts, opens
 * forms, advances frames, then checks hooks, depth, alpha and log output. Xunit builds a new
 * instance per test, so the constructor gives each test a freshly booted world. The form module
 * appends hook names to the global calls list, which Calls joins into one string for comparison.
 * Open waits for the load to finish, and fades and later hooks move on only as BootWorld runs
 * frames.
 */
using Kelo.Engine.UI;
using Kelo.Framework.Logging;
using Kelo.Framework.UI;
using Kelo.Host.Tests.Entry;
using Kelo.Host.Tests.Fixtures;

namespace Kelo.Host.Tests.UI;

/// <summary>
/// Tests here work on the static Game members, and xunit does not run tests of one collection in
/// parallel.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LuaUIFormLogicTests : IDisposable
{
    // A form class with its hooks on the class table: the instance reaches them through its metatable.
    private const string FormModule = """
        calls = calls or {}
        made = made or 0
        local function log(s) calls[#calls + 1] = s end
        local Form = {}
        Form.__index = Form
        function Form.New(controller) made = made + 1 log('New:' .. controller.UIName) return setmetatable({ id = made }, Form) end
        function Form:CInit(controller) log('CInit:' .. tostring(self.Controller == controller) .. ':' .. select('#', self, controller)) end
        function Form:CPreOpen(...) log('CPreOpen:' .. select('#', self, ...) .. ':' .. self.id) last_form = self end
        function Form:CDepthChanged() log('Depth:' .. self.Controller.Depth) end
        function Form:CClose(isShutdown, ...)
          log('CClose:' .. tostring(isShutdown) .. ':' .. select('#', self, isShutdown, ...))
          Kelo.AssetUtility.SaveFile('closed.txt', tostring(isShutdown))
        end
        function Form:OnOpenFadeDone() log('FadeDone') end
        return Form
        """;

    /// <summary>
    /// Form fills in NAME, ORDER and INNER. The nested Inner canvas has its own sorting order, so
    /// the depth tests can check its distance from the root canvas, and b carries a Text but no
    /// Image, which gives GetControl both a hit and a miss.
    /// </summary>
    private const string FormPrefab = """
        { "name": "NAME", "components": [ { "type": "Canvas", "values": { "SortingOrder": ORDER } } ],
          "children": [
            { "name": "a", "children": [ { "name": "b", "components": [ { "type": "Text" } ] } ] },
            { "name": "Inner", "components": [ { "type": "Canvas", "values": { "SortingOrder": INNER } } ] } ] }
        """;

    private readonly BootWorld _boot = new();

    public LuaUIFormLogicTests()
    {
        _boot.WriteTemplates();
        // Bare gets a prefab but no module, NoInit lacks CInit and Broken raises in CPreOpen, so
        // each failure has its own form.
        Form("ShopForm", 0, 2).Form("DeepForm", 5, 7).Form("Bare", 0, 0).Form("NoInit", 0, 0).Form("Broken", 0, 0).Form("Ticker", 0, 0);
        _boot.WriteScript("game_lua.UI.ShopForm.ShopForm", FormModule)
            .WriteScript("game_lua.UI.DeepForm.DeepForm", FormModule)
            .WriteScript("game_lua.UI.NoInit.NoInit", "return { CPreOpen = function(self) opened_without_init = true end }")
            .WriteScript("game_lua.UI.Ticker.Ticker", "ticks = ticks or 0 return { CInit = function() end, OnUpdate = function(self) ticks = ticks + 1 end }")
            .WriteScript("game_lua.UI.Broken.Broken", "return { CInit = function() end, CPreOpen = function(self) error('CPreOpen failed on purpose') end }");
        _boot.Boot(new BootOptions { WithProcedures = false });
    }

    public void Dispose() => _boot.Dispose();

    private LuaUIFormLogicTests Form(string name, int order, int inner)
    {
        // Replace is case-sensitive, so ORDER leaves SortingOrder alone and INNER leaves the node
        // name Inner alone. A form name containing either upper-case word would be altered too.
        _boot.WriteGameFile($"Assets/BundleResources/Prefabs/UI/{name}.prefab",
            FormPrefab.Replace("NAME", name).Replace("ORDER", order.ToString()).Replace("INNER", inner.ToString()));
        return this;
    }

    private LuaUIFormLogic Open(string name, string group = "Main", object? userData = null)
    {
        // Must be read before the call: the wait below ends when the count rises above this value.
        var before = Game.UI!.GetAllLoadedUIForms().Length;
        UIExtension.Open(AssetUtility.GetPrefabPath("UI/" + name), group, userData);
        _boot.RunUntil(() => Game.UI.GetAllLoadedUIForms().Length > before);
        // The top form of its group comes first.
        return (LuaUIFormLogic)Game.UI.GetAllLoadedUIForms().First(f => f.GameObject.Name == name && f.IsOpen).Logic;
    }

    /// <summary>
    /// The fallback to an empty table gives an empty string when no form module has run yet.
    /// </summary>
    private string Calls() => (string)Game.Lua!.DoString("return table.concat(calls or {}, ',')")!;

    [Fact]
    public void Opening_binds_the_module_named_after_the_form_and_every_opening_gets_a_fresh_instance()
    {
        var form = Open("ShopForm");
        Assert.Equal("game_lua/UI/ShopForm/ShopForm", form.UIPath);
        // The counts include self, so CPreOpen:1:1 means no user data, on instance 1. Depth 10100
        // is 1 * 10000 for Main, 1 * 100 for the first form and 0 from the prefab.
        Assert.Equal("New:ShopForm,CInit:true:2,CPreOpen:1:1,Depth:10100", Calls());
        Assert.Equal(0f, form.GetComponent<CanvasGroup>()!.Alpha);

        form.Close(true);
        // A frame after the close the form has let go of its Lua table, so the reopening below has
        // to call New again.
        _boot.Frame();
        Assert.Null(form.mLuaTable);
        var again = Open("ShopForm", userData: "data");

        Assert.Same(form, again); // the pooled object, bound anew
        // The second CPreOpen:2:2 shows both differences: two arguments, self and "data", and
        // instance id 2.
        Assert.Equal("New:ShopForm,CInit:true:2,CPreOpen:1:1,Depth:10100,CClose:false:2,New:ShopForm,CInit:true:2,CPreOpen:2:2,Depth:10100", Calls());
        Assert.Equal("data", again.LastOnOpenArgs);
    }

    [Fact]
    public void Closing_at_shutdown_passes_true()
    {
        Open("ShopForm");
        // An ordinary mass close reports false. It also writes false to closed.txt, so the true
        // read at the end comes from the close during Shutdown.
        Game.UI!.CloseAllLoadedUIForms();
        Assert.EndsWith("CClose:false:2", Calls(), StringComparison.Ordinal);
        Open("ShopForm");

        _boot.Loop.Shutdown();

        Assert.Equal("true", File.ReadAllText(Path.Combine(_boot.Persistent, "closed.txt")));
    }

    [Fact]
    public void Depth_is_group_times_10000_plus_form_times_100_plus_the_original_depth_and_nested_canvases_keep_their_offset()
    {
        // Main has group depth 1 and Top has 4, each multiplied by 10000.
        Assert.Equal(10000, Game.UI!.GetUIGroup("Main")!.Helper.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(40000, Game.UI.GetUIGroup("Top")!.Helper.GetComponent<Canvas>()!.SortingOrder);
        Open("ShopForm");
        var deep = Open("DeepForm");
        Assert.Equal(5, deep.OriginalDepth);
        // 10000 + 2 * 100 + 5: DeepForm is the second form in Main and its prefab starts at 5.
        Assert.Equal(10205, deep.Depth);

        var shop = Open("ShopForm");
        // The first ShopForm is still open, so this second one becomes form 3: 10000 + 300 + 0.
        Assert.Equal(10300, shop.Depth);
        // Inner canvases move with their root: 10300 + (2 - 0) = 10302 and 10205 + (7 - 5) =
        // 10207.
        Assert.Equal(10302, shop.Transform.Find("Inner")!.GameObject.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(10207, deep.Transform.Find("Inner")!.GameObject.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void FadeIn_with_a_fade_reaches_alpha_1_in_game_time_then_calls_OnOpenFadeDone_once()
    {
        var form = Open("ShopForm");
        var group = form.GetComponent<CanvasGroup>()!;

        // At speed 0 the frames carry no game time, so 20 frames of 0.1 s leave the alpha at 0.
        Game.Base!.GameSpeed = 0f;
        _boot.Frame(0.1);
        form.FadeIn(true); // the first step runs now, with this (paused) frame's delta
        _boot.Frames(20, 0.1);
        Assert.Equal(0f, group.Alpha);

        Game.Base.GameSpeed = 1f;
        _boot.Frame(0.1);
        // The fade lasts 0.3 s, so one 0.1 s step gives 1/3 and two more reach 1.
        Assert.Equal(1f / 3f, group.Alpha, 3);
        _boot.Frames(2, 0.1);
        Assert.Equal(1f, group.Alpha);
        // Full alpha and the hook do not coincide: the hook comes within the next four frames, and
        // only once.
        Assert.DoesNotContain("FadeDone", Calls(), StringComparison.Ordinal);
        _boot.Frames(4, 0.1);
        Assert.Equal(1f, group.Alpha);
        Assert.Single(Calls().Split(','), c => c == "FadeDone");
    }

    [Fact]
    public void FadeIn_without_a_fade_shows_at_once_and_never_calls_OnOpenFadeDone()
    {
        var form = Open("ShopForm");

        form.FadeIn(false);
        _boot.Frames(10, 0.1);

        Assert.Equal(1f, form.GetComponent<CanvasGroup>()!.Alpha);
        Assert.DoesNotContain("FadeDone", Calls(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_fading_close_lowers_the_alpha_linearly_and_Close_true_cuts_it_short()
    {
        var form = Open("ShopForm");
        form.FadeIn(false);
        _boot.Frame(0.1);

        form.Close();
        _boot.Frame(0.1);
        var group = form.GetComponent<CanvasGroup>()!;
        // Close steps once at the call and once in the frame, which puts the alpha near 1/3; the
        // wide range only asks for a point partway through.
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        Assert.True(form.UIForm.IsOpen);

        form.Close(true);
        Assert.False(form.UIForm.IsOpen);
        // Runs 1 s past the forced close, longer than the abandoned fade needed, to show that it
        // does not close the form a second time.
        _boot.Frames(10, 0.1);
        Assert.Single(Calls().Split(','), c => c.StartsWith("CClose", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fading_close_closes_the_form_after_0_3_seconds()
    {
        var form = Open("ShopForm");
        form.FadeIn(false);
        _boot.Frame(0.1);

        form.Close(); // the first step runs now, with the last frame's 0.1 s
        var group = form.GetComponent<CanvasGroup>()!;
        Assert.Equal(2f / 3f, group.Alpha, 3);
        _boot.Frame(0.1);
        Assert.Equal(1f / 3f, group.Alpha, 3);
        _boot.Frame(0.1);
        Assert.Equal(0f, group.Alpha);
        // Alpha 0 comes one frame before the close: 2/3 at the call, 1/3 and 0 in two frames,
        // closed in the third.
        Assert.True(form.UIForm.IsOpen);

        _boot.Frame(0.1);
        Assert.False(form.UIForm.IsOpen);
    }

    [Fact]
    public void GetControl_finds_by_path_and_type_name_and_logs_a_miss_only_when_asked()
    {
        var form = Open("ShopForm");
        using var log = Log.BeginCapture();

        Assert.Same(form.Transform.Find("a/b"), form.GetControl("Transform", "a/b"));
        Assert.Same(form.Transform.Find("a/b")!.GameObject, form.GetControl("GameObject", "a/b"));
        Assert.IsType<Text>(form.GetControl("Text", "b", form.Transform.Find("a")));
        Assert.Null(form.GetControl("Image", "a/b"));
        Assert.Empty(log.Lines);

        // A missing path is logged, unlike a missing component on an existing node. The false in
        // the next call suppresses the line, so these two misses leave a single error.
        Assert.Null(form.GetControl("Image", "a/missing"));
        Assert.Null(form.GetControl("Image", "a/missing", null, false));
        Assert.StartsWith("Get UI<", Assert.Single(log.MessagesAt(LogLevel.Error)));
    }

    [Fact]
    public void A_missing_module_a_module_without_CInit_and_a_failing_hook_are_logged_and_the_frames_go_on()
    {
        using var log = Log.BeginCapture();

        Open("Bare");
        Open("NoInit");
        Open("Broken");
        _boot.Frames(3);

        var warnings = log.MessagesAt(LogLevel.Warning);
        var errors = log.MessagesAt(LogLevel.Error);
        Assert.Contains("Import UI Lua Script failed: game_lua/UI/Bare/Bare", warnings);
        Assert.Contains(errors, e => e.Contains("UI script not contain function CInit.", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("CPreOpen failed on purpose", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
        // A missing CInit is reported but does not stop later hooks: CPreOpen still ran and set
        // this global.
        Assert.Equal(true, Game.Lua!.DoString("return opened_without_init"));
        Assert.Equal(3, Game.UI!.GetAllLoadedUIForms().Length);
    }

    [Fact]
    public void ClearLuaTableCache_binds_the_module_again_at_the_next_hook()
    {
        var form = Open("ShopForm");
        using var log = Log.BeginCapture();

        form.ClearLuaTableCache();
        Assert.Null(form.mLuaTable);
        Assert.Contains("Reload Lua: game_lua/UI/ShopForm/ShopForm", log.MessagesAt(LogLevel.Info));
        Assert.Throws<InvalidOperationException>(form.ClearLuaTableCache);

        // The frame's hook finds no table and binds anew. The module keeps its counter across runs
        // with "made or 0", so 2 counts the opening and the rebinding.
        _boot.Frame();
        Assert.NotNull(form.mLuaTable);
        Assert.Equal(2L, Game.Lua!.DoString("return made"));
    }

    [Fact]
    public void A_reloaded_form_keeps_getting_OnUpdate_every_frame()
    {
        var form = Open("Ticker");
        _boot.Frame();
        _boot.Frame();
        var before = (long)Game.Lua!.DoString("return ticks")!;
        Assert.True(before > 0);

        form.ClearLuaTableCache();
        _boot.Frame();
        _boot.Frame();
        _boot.Frame();
        // Three frames need to add only two ticks, which leaves one for rebinding the module.
        Assert.True((long)Game.Lua.DoString("return ticks")! >= before + 2);
    }

    [Fact]
    public void A_script_drives_its_form_through_the_controller()
    {
        var form = Open("ShopForm");

        var found = Game.Lua!.DoString("""
            local c = last_form.Controller
            c:FadeIn(false)
            return c:GetControl('Transform', 'a/b') ~= nil, c:GetControl('Text', 'a/b') ~= nil, c:GetControl('Image', 'a/x', nil, false), c.UIName, c.SerialId
            """);
        // Lua integers arrive as long, hence the cast, and the nil in the middle of the results is
        // kept as null.
        Assert.Equal(new object?[] { true, true, null, "ShopForm", (long)form.SerialId }, (object?[])found!);
        Assert.Equal(1f, form.GetComponent<CanvasGroup>()!.Alpha);

        Game.Lua.DoString("last_form.Controller:Close(true)");
        Assert.False(form.UIForm.IsOpen);
    }

    [Fact]
    public void Scripts_see_the_form_members_by_their_names()
    {
        var form = Open("DeepForm", userData: "args");

        var seen = (object?[])Game.Lua!.DoString("""
            local c = last_form.Controller
            return c.LastOnOpenArgs, c.OriginalDepth, c.Depth, c.UIPath, c.mLuaTable == last_form,
              Kelo.LuaUIFormLogic.DepthFactor, Kelo.LuaGuiGroupHelper.DepthFactor
            """)!;
        Assert.Equal(new object?[] { "args", 5L, (long)form.Depth, "game_lua/UI/DeepForm/DeepForm", true, 100L, 10000L }, seen);

        Game.Lua.DoString("last_form.Controller:PlayUISound('click.wav') last_form.Controller:Close()");
        // Close without an argument fades first, so the form is still open right after the call
        // and closes only as frames run.
        Assert.True(form.UIForm.IsOpen);
        _boot.RunUntil(() => !form.UIForm.IsOpen);
    }

    [Fact]
    public void A_script_opens_a_form_through_UIExtension()
    {
        Game.Lua!.DoString("Kelo.UIExtension.Open(Kelo.AssetUtility.GetPrefabPath('UI/ShopForm'), 'Popup', 'from lua')");
        _boot.RunUntil(() => Game.UI!.GetAllLoadedUIForms().Length == 1);

        var form = (LuaUIFormLogic)Game.UI!.GetAllLoadedUIForms()[0].Logic;
        Assert.Equal("from lua", form.LastOnOpenArgs);
        // Popup has group depth 2: 2 * 10000 + 1 * 100 + 0.
        Assert.Equal(20100, form.Depth);
    }
}
