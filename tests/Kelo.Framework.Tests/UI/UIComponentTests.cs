/*
 * Runs the UI manager against real prefab files in a headless scene and checks what it does
 * through two records. JournalFormLogic, attached to the forms by their prefab text, writes its
 * hooks into a list that travels as the user data of OpenUIForm, and ManagerScene.Record collects
 * the events. Loads finish on pool threads, so a test opens a form, runs frames until the load is
 * over, and only then compares the journal. Forms open in one group, "Default", with depth 1, so
 * the hook order depends only on the order of opening and closing.
 */
using Kelo.Engine.Prefabs;
using Kelo.Framework.Logging;
using Kelo.Framework.Tests.Resources;
using Kelo.Framework.UI;

namespace Kelo.Framework.Tests.UI;

/// <summary>Form logic that writes every hook into the journal it is opened with ("Name:Hook").</summary>
public sealed class JournalFormLogic : UIFormLogic
{
    public List<string>? Journal;
    /// <summary>
    /// Name of the one hook that throws, written as it is passed to Note; null lets all hooks pass.
    /// </summary>
    public string? ThrowIn;

    private void Note(string hook)
    {
        // The entry is added before the throw, so a broken hook still shows in the journal.
        Journal?.Add($"{Name}:{hook}");
        if (hook == ThrowIn)
            throw new InvalidOperationException("hook broke");
    }

    public override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Anything but a list leaves the journal null, and Note then records nothing. The
        // assignment must come before Note, or OnInit itself would be lost.
        Journal = userData as List<string>;
        Note("OnInit");
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // A pooled form gets no second OnInit, so a new journal has to arrive here; opening
        // without one keeps the previous list.
        Journal = userData as List<string> ?? Journal;
        Note("OnOpen");
    }

    public override void OnClose(bool isShutdown, object? userData) { base.OnClose(isShutdown, userData); Note($"OnClose({isShutdown})"); }
    public override void OnRecycle() { base.OnRecycle(); Note("OnRecycle"); }
    public override void OnPause() { base.OnPause(); Note("OnPause"); }
    public override void OnResume() { base.OnResume(); Note("OnResume"); }
    public override void OnCover() { base.OnCover(); Note("OnCover"); }
    public override void OnReveal() { base.OnReveal(); Note("OnReveal"); }
    public override void OnRefocus(object? userData) { base.OnRefocus(userData); Note("OnRefocus"); }
    public override void OnUpdate(float e, float r) { base.OnUpdate(e, r); Note("OnUpdate"); }
    /// <summary>
    /// g is the depth of the group and d the place within it, counted from 1 at the bottom: the
    /// second form in "Default" notes Depth(1,2).
    /// </summary>
    public override void OnDepthChanged(int g, int d) { base.OnDepthChanged(g, d); Note($"Depth({g},{d})"); }
}

public class UIComponentTests
{
    /// <summary>
    /// The prefab text names the logic only as "JournalFormLogic", so the type must be registered
    /// before the first prefab is built. A static constructor does this once, ahead of any test.
    /// </summary>
    static UIComponentTests() => PrefabTypes.Register<JournalFormLogic>();

    /// <summary>
    /// Writes one prefab per name; the name is both the file name and the object name that starts
    /// the journal entries. With no names the scene has the group but no form files.
    /// </summary>
    private static ManagerScene Scene(params string[] forms)
    {
        var scene = new ManagerScene();
        foreach (string form in forms)
            scene.Write($"Assets/UI/{form}.prefab", $$"""{ "name": "{{form}}", "rect": {}, "components": [ { "type": "JournalFormLogic" } ] }""");
        scene.UI.AddUIGroup("Default", 1);
        return scene;
    }

    /// <summary>
    /// Waits for the loading to end, not for the form to exist, so it also returns after a failed
    /// load. The frames run meanwhile may add OnUpdate entries to the journal.
    /// </summary>
    private static int OpenAndWait(ManagerScene scene, string form, List<string> journal, bool pauseCovered = false)
    {
        int id = scene.UI.OpenUIForm($"Assets/UI/{form}.prefab", "Default", 0, pauseCovered, journal);
        scene.RunUntil(() => !scene.UI.IsLoadingUIForm(id));
        return id;
    }

    [Fact]
    public void OpenCloseAndReopenFromThePoolRunTheHooksInOrder()
    {
        using var scene = Scene("Shop");
        var journal = new List<string>();
        var closed = scene.Record<CloseUIFormCompleteEventArgs>(CloseUIFormCompleteEventArgs.EventId, e => $"closed {e.SerialId}");

        int first = scene.UI.OpenUIForm("Assets/UI/Shop.prefab", "Default", 0, false, journal);
        // The first open has to read the file, so no hook has run when OpenUIForm returns.
        Assert.True(scene.UI.IsLoadingUIForm(first));
        Assert.Empty(journal);
        scene.RunUntil(() => scene.UI.HasUIForm(first));
        UIForm form = scene.UI.GetUIForm(first)!;
        Assert.Equal(("Shop", 1, "Assets/UI/Shop.prefab"), (form.GameObject.Name, form.SerialId, form.UIFormAssetName));
        Assert.Same(scene.UI.GetUIGroup("Default")!.Helper.Transform, form.Transform.Parent);
        scene.RunFrames(1);
        scene.UI.CloseUIForm(first);
        Assert.Equal(0, scene.UI.PooledInstanceCount); // recycled at the next update, not at once
        scene.RunFrames(1);
        Assert.Equal(1, scene.UI.PooledInstanceCount);
        int second = scene.UI.OpenUIForm("Assets/UI/Shop.prefab", "Default", 0, false, journal);
        Assert.False(scene.UI.IsLoadingUIForm(second)); // a pooled instance opens at once
        scene.RunFrames(1);

        // The second opening has no OnInit because the pool hands back the same instance, yet it
        // gets a new serial id, 2. Closing and recycling are separate steps: OnClose runs in
        // CloseUIForm, OnRecycle in the following update.
        Assert.Equal(
            ["Shop:OnInit", "Shop:OnOpen", "Shop:Depth(1,1)", "Shop:OnUpdate", "Shop:OnClose(False)", "Shop:OnRecycle", "Shop:OnOpen", "Shop:Depth(1,1)", "Shop:OnUpdate"],
            journal);
        Assert.Equal((1, 2), (first, second));
        Assert.Same(form, scene.UI.GetUIForm(second));
        Assert.Equal(["closed 1"], closed);
        Assert.True(form.Logic.Visible);
    }

    [Fact]
    public void TheGroupRefreshCoversRevealsPausesAndResumes()
    {
        using var scene = Scene("A", "B", "C");
        var journal = new List<string>();
        OpenAndWait(scene, "A", journal);
        OpenAndWait(scene, "B", journal);
        int c = OpenAndWait(scene, "C", journal, pauseCovered: true);
        UIGroup group = scene.UI.GetUIGroup("Default")!;
        Assert.Equal(["C", "B", "A"], group.GetAllUIForms().Select(f => f.GameObject.Name));
        Assert.False(scene.UI.GetUIForm("Assets/UI/A.prefab")!.GameObject.ActiveSelf); // paused forms are hidden
        // The number of updates depends on how long the loads took, so these entries are dropped
        // before the order is compared.
        journal.RemoveAll(l => l.EndsWith("OnUpdate", StringComparison.Ordinal));
        var opened = journal.ToList();
        journal.Clear();
        scene.UI.CloseUIForm(c);

        // Opening C with pauseCovered pauses the forms below it. B was on top, so it is covered
        // and then paused; A was already covered by B and only gets OnPause.
        Assert.Equal(
            ["A:OnInit", "A:OnOpen", "A:Depth(1,1)",
             "B:OnInit", "B:OnOpen", "B:Depth(1,2)", "A:OnCover",
             "C:OnInit", "C:OnOpen", "C:Depth(1,3)", "B:OnCover", "B:OnPause", "A:OnPause"],
            opened);
        // With C gone, B is on top again and is resumed and revealed. A is resumed too, since B
        // does not pause what it covers, but stays covered and gets no OnReveal.
        Assert.Equal(["C:OnClose(False)", "B:OnResume", "B:OnReveal", "A:OnResume"], journal);
        Assert.True(scene.UI.GetUIForm("Assets/UI/A.prefab")!.GameObject.ActiveSelf);

        journal.Clear();
        scene.UI.RefocusUIForm(scene.UI.GetUIForm("Assets/UI/A.prefab")!, "again");
        // Refocusing moves A from depth 1 to 2 and B down to 1. The cover changes are told during
        // this refresh, and OnRefocus comes last.
        Assert.Equal(["A:Depth(1,2)", "A:OnReveal", "B:Depth(1,1)", "B:OnCover", "A:OnRefocus"], journal);
    }

    [Fact]
    public void AThrowingHookIsLoggedWithTheFormAndTheHookAndTheManagerGoesOn()
    {
        using var capture = Log.BeginCapture();
        using var scene = Scene("Bad", "Good");
        var journal = new List<string>();
        int bad = OpenAndWait(scene, "Bad", journal);
        ((JournalFormLogic)scene.UI.GetUIForm(bad)!.Logic).ThrowIn = "OnUpdate";
        int good = OpenAndWait(scene, "Good", journal);
        journal.Clear();
        // Bad may already have thrown while Good was loading, so only errors logged after this
        // count are compared.
        int before = capture.MessagesAt(LogLevel.Error).Count;
        scene.RunFrames(2);

        // The top form updates first, so Good precedes Bad. Bad shows up in both frames, which
        // proves that one exception neither stops later updates nor removes the form.
        Assert.Equal(["Good:OnUpdate", "Bad:OnUpdate", "Good:OnUpdate", "Bad:OnUpdate"], journal);
        var errors = capture.MessagesAt(LogLevel.Error).Skip(before).Where(m => m.Contains("Assets/UI/Bad.prefab", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.Contains("OnUpdate", m, StringComparison.Ordinal));
        Assert.True(scene.UI.HasUIForm(bad) && scene.UI.HasUIForm(good));
    }

    [Fact]
    public void AMissingFormAssetIsLoggedAndFiredAsAnOpenFailure()
    {
        using var capture = Log.BeginCapture();
        using var scene = Scene();
        var failures = scene.Record<OpenUIFormFailureEventArgs>(OpenUIFormFailureEventArgs.EventId, e => $"{e.SerialId} {e.UIFormAssetName} {e.UIGroupName} {e.UserData}");

        int id = scene.UI.OpenUIForm("Assets/UI/Nowhere.prefab", "Default", 0, false, "data");
        // The failure arrives as an event during a later frame, because the open call itself has
        // already returned an id.
        scene.RunUntil(() => failures.Count == 1);

        Assert.Equal(["1 Assets/UI/Nowhere.prefab Default data"], failures);
        Assert.False(scene.UI.IsLoadingUIForm(id));
        Assert.False(scene.UI.HasUIForm(id));
        Assert.Contains(capture.MessagesAt(LogLevel.Error), m => m.Contains("Nowhere.prefab", StringComparison.Ordinal) && m.Contains("NotExist", StringComparison.Ordinal));
        // An unknown group is a caller's mistake and throws at once, unlike a missing asset, which
        // is reported through the event.
        Assert.Throws<ArgumentException>(() => scene.UI.OpenUIForm("Assets/UI/Nowhere.prefab", "NoGroup"));
    }

    [Fact]
    public void AFormClosedWhileLoadingNeverOpensAndSerialIdsCountOn()
    {
        using var scene = Scene("Shop");
        var journal = new List<string>();
        int a = scene.UI.OpenUIForm("Assets/UI/Shop.prefab", "Default", 0, false, journal);
        // Closes the form by its id while the asset is still being read.
        scene.UI.CloseUIForm(a);
        int b = OpenAndWait(scene, "Shop", journal);
        // Three more frames give the first load time to finish, so that a wrongly opened form
        // would be seen below.
        scene.RunFrames(3);

        Assert.Equal((1, 2), (a, b));
        Assert.False(scene.UI.HasUIForm(a));
        Assert.Single(scene.UI.GetAllLoadedUIForms());
        Assert.Equal(1, journal.Count(l => l == "Shop:OnInit"));
    }

    [Fact]
    public void ThePoolKeepsItsCapacityAndLetsIdleInstancesExpire()
    {
        using var scene = Scene("A", "B");
        // Room for one unused instance, kept for one second; the two forms closed below therefore
        // compete for a single place.
        scene.UI.InstanceCapacity = 1;
        scene.UI.InstanceExpireTime = 1f;
        var journal = new List<string>();
        int a = OpenAndWait(scene, "A", journal);
        int b = OpenAndWait(scene, "B", journal);
        // Taken before the close, since the form can't be looked up by its id afterwards.
        var objectA = scene.UI.GetUIForm(a)!.GameObject;
        scene.UI.CloseUIForm(a);
        scene.UI.CloseUIForm(b);
        scene.RunFrames(1, delta: 0.25);

        Assert.Equal(1, scene.UI.PooledInstanceCount); // the older one made room
        Assert.True(objectA.IsDestroyed || objectA.IsDestroyPending);
        // The idle time starts at the recycling frame above. Three frames of 0.25 make 0.75
        // seconds, still under the limit; the fourth reaches 1.0 and the instance goes.
        scene.RunFrames(3, delta: 0.25);
        Assert.Equal(1, scene.UI.PooledInstanceCount);
        scene.RunFrames(1, delta: 0.25);
        Assert.Equal(0, scene.UI.PooledInstanceCount); // a real second unused
    }

    /// <summary>
    /// Asset, whether a default logic type is set, and the expected part of the error message; null
    /// means that the form opens.
    /// </summary>
    public static TheoryData<string, bool, string?> FormAssets => new()
    {
        { "Assets/UI/Plain.prefab", false, "has no form logic component" },
        { "Assets/UI/Plain.prefab", true, null },
        { "Assets/UI/notes.txt", true, "failed to load (TypeError)" },
        { "Assets/UI/Broken.prefab", true, "could not be built" },
    };

    [Theory]
    [MemberData(nameof(FormAssets))]
    public void AFormNeedsAPrefabThatBuildsAndAFormLogic(string asset, bool defaultLogic, string? failure)
    {
        using var scene = Scene();
        scene.Write("Assets/UI/Plain.prefab", """{ "name": "Plain", "rect": {} }""");
        scene.Write("Assets/UI/notes.txt", "not a form");
        // The canvas refers to an object "Gone" that the prefab doesn't contain, so the text loads
        // but the build fails.
        scene.Write("Assets/UI/Broken.prefab", """{ "name": "Broken", "rect": {}, "components": [ { "type": "Canvas", "values": { "WorldCamera": { "ref": "Gone" } } }, { "type": "JournalFormLogic" } ] }""");
        // The default type is what lets Plain.prefab, which has no components, open as a form.
        if (defaultLogic)
            scene.UI.UIFormLogicType = typeof(JournalFormLogic);
        var failures = scene.Record<OpenUIFormFailureEventArgs>(OpenUIFormFailureEventArgs.EventId, e => e.ErrorMessage);
        var opened = scene.Record<OpenUIFormSuccessEventArgs>(OpenUIFormSuccessEventArgs.EventId, e => e.UIForm!.Logic.GetType().Name);

        scene.UI.OpenUIForm(asset, "Default");
        // Ends on the first event of either kind, so an unexpected outcome fails in the asserts
        // below instead of running out of frames.
        scene.RunUntil(() => failures.Count + opened.Count == 1);
        scene.RunFrames(2);

        if (failure is null)
            Assert.Equal(["JournalFormLogic"], opened);
        else
            Assert.Contains(failure, Assert.Single(failures), StringComparison.Ordinal);
        Assert.Equal(failure is null ? 1 : 0, scene.UI.GetAllLoadedUIForms().Length);
        // A failed form must not leave a half-built object under the group.
        Assert.Equal(failure is null ? 1 : 0, scene.UI.GetUIGroup("Default")!.Helper.Transform.ChildCount);
    }
}
