using Kelo.Framework.Logging;
using Kelo.Framework.Procedures;
using Kelo.Framework.Resources;
using Kelo.Framework.StateMachines;
using Kelo.Lua;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// Chooses the server of the version check. Entering runs the script modules "netconfig.init" and
/// "netconfig.pingtcp" and calls the second one's "StartPing" with a callback; every update calls its "Update".
/// When the script calls back with the best address, it becomes the build's preferred version-check URL and the
/// boot goes on by resource mode: editor mode to preload, package mode to preload after the local resources are
/// initialised, the updatable modes to the version check.
/// </summary>
/// <remarks>
/// The procedure sets no time-out: the ping scripts decide when to call back. While it waits the loading screen
/// stays up and the frame loop runs; a wait longer than <see cref="WaitNoticeSeconds"/> of real time is logged once.
/// </remarks>
[LuaExport]
public sealed class ProcedureSplash : ProcedureBase
{
    /// <summary>Real seconds of waiting for the ping scripts after which the wait is logged.</summary>
    internal const float WaitNoticeSeconds = 15f;

    /// <summary>Ping time-out in seconds, for the scripts; the procedure does not read it.</summary>
    public float PingTimeOut = 5f;

    private Fsm<ProcedureManager>? mProcedureOwner;
    private LuaTable? pingApi;
    private Action<string>? _onAddressChosen;
    private float _waitedSeconds;
    private bool _waitReported;
    private bool _retryRequested;

    protected override void OnEnter(Fsm<ProcedureManager> fsm)
    {
        base.OnEnter(fsm);
        mProcedureOwner = fsm;
        pingApi?.Dispose();
        pingApi = null;
        _waitedSeconds = 0f;
        _waitReported = false;
        _retryRequested = false;

        var lua = Game.Lua ?? throw new InvalidOperationException("The Lua component is not registered.");
        DisposeResult(lua.StartLua("netconfig.init"));
        var result = lua.StartLua("netconfig.pingtcp");
        pingApi = result as LuaTable;
        if (!ReferenceEquals(result, pingApi)) DisposeResult(result);
        if (pingApi is null || !pingApi.TryGetFunction("StartPing", out var startPing))
        {
            Log.Warning("The ping module 'netconfig.pingtcp' gave no table with a function 'StartPing'; the boot waits here.");
            _waitReported = true;
            return;
        }

        using (startPing)
        {
            _onAddressChosen ??= OnAddressChosen;
            startPing.Invoke(_onAddressChosen);
        }
    }

    protected override void OnUpdate(Fsm<ProcedureManager> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        mProcedureOwner = fsm;
        if (_retryRequested)
        {
            _retryRequested = false;
            ChangeState<ProcedureSplash>(fsm);
            return;
        }

        ReportLongWait(realElapseSeconds);
        if (pingApi is null) return;
        if (pingApi.TryGetFunction("Update", out var update))
        {
            using (update) update.Invoke(elapseSeconds, realElapseSeconds);
        }
    }

    private void OnAddressChosen(string resAddr)
    {
        _waitReported = true;
        if (!string.IsNullOrEmpty(resAddr))
        {
            var buildInfo = Game.GameData?.BuildInfo;
            if (buildInfo is not null) buildInfo.BestCheckVersionUrl = resAddr;
            else Log.Warning("The best version-check address '{0}' is not kept: there is no build info.", resAddr);
        }

        var owner = mProcedureOwner ?? throw new InvalidOperationException("The splash procedure has not been entered.");
        if (Game.Base is { EditorResourceMode: true })
        {
            ChangeState<ProcedurePreload>(owner);
            return;
        }

        var resource = Game.Resource ?? throw new InvalidOperationException("The resource component is not registered.");
        if (resource.ResourceMode == ResourceMode.Package)
        {
            resource.InitResources(() => ChangeState<ProcedurePreload>(owner), ResourcesNotReady);
            return;
        }

        UpdatableModeNotAvailable(resource.ResourceMode);
    }

    // The packaged resources could not be read (the manager logged why): the player may retry or quit.
    private void ResourcesNotReady(string reason) => ShowRetryDialog(reason);

    // The version check and the resource update are not part of this host yet: the player is told and may retry
    // (which pings again) or quit.
    private void UpdatableModeNotAvailable(ResourceMode mode)
    {
        Log.Warning("The resource mode '{0}' needs the version check, which is not available yet; showing the boot dialog.", mode);
        ShowRetryDialog("updatable resource modes are not available yet");
    }

    private void ShowRetryDialog(string reason)
    {
        var localization = Game.Localization;
        var gameData = Game.GameData ?? throw new InvalidOperationException("The game data component is not registered.");
        gameData.OpenDialog(new DialogParams
        {
            Mode = 1,
            Title = localization?.GetString("NetworkFailed.Title") ?? "NetworkFailed.Title",
            Message = localization?.GetString("UpdateResource.FailureMsg", reason) ?? reason,
            ConfirmText = localization?.GetString("RetryButton") ?? "RetryButton",
            OnClickConfirm = _ => _retryRequested = true,
            CancelText = localization?.GetString("QuitButton") ?? "QuitButton",
            OnClickCancel = _ => Game.Quit(),
        });
    }

    private void ReportLongWait(float realElapseSeconds)
    {
        if (_waitReported) return;
        _waitedSeconds += realElapseSeconds;
        if (_waitedSeconds < WaitNoticeSeconds) return;
        _waitReported = true;
        Log.Warning("The ping scripts have not chosen a server after {0} seconds; the boot keeps waiting on the loading screen.",
            (int)_waitedSeconds);
    }

    private static void DisposeResult(object? result)
    {
        switch (result)
        {
            case LuaHandle handle:
                handle.Dispose();
                break;
            case object?[] values:
                foreach (var value in values) (value as LuaHandle)?.Dispose();
                break;
        }
    }
}
