using Kelo.Framework.Components;

namespace Kelo.Framework.StateMachines;

/// <summary>
/// The state-machine manager as a framework component; its machines (the procedure machine among them) update
/// in step 1 of <see cref="FrameworkUpdateOrder"/>.
/// </summary>
public sealed class FsmComponent : FrameworkComponent
{
    /// <summary>The manager behind the component.</summary>
    public FsmManager Manager { get; } = new();

    public int Count => Manager.Count;

    public Fsm<TOwner> CreateFsm<TOwner>(string name, TOwner owner, params FsmState<TOwner>[] states) where TOwner : class
        => Manager.CreateFsm(name, owner, states);

    public bool HasFsm<TOwner>(string name) where TOwner : class => Manager.HasFsm<TOwner>(name);

    public Fsm<TOwner>? GetFsm<TOwner>(string name) where TOwner : class => Manager.GetFsm<TOwner>(name);

    public IReadOnlyList<FsmBase> GetAllFsms() => Manager.GetAllFsms();

    public bool DestroyFsm<TOwner>(string name) where TOwner : class => Manager.DestroyFsm<TOwner>(name);

    internal override void FrameworkUpdate(float elapseSeconds, float realElapseSeconds) => Manager.Update(elapseSeconds, realElapseSeconds);

    internal override void FrameworkShutdown() => Manager.Shutdown();
}
