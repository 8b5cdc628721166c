using Kelo.Framework.Components;

namespace Kelo.Framework.ObjectPools;

/// <summary>
/// The object pool manager as a framework component; its pools release expired and surplus entries in step 9 of
/// <see cref="FrameworkUpdateOrder"/>, and every entry at shut-down.
/// </summary>
public sealed class ObjectPoolComponent : FrameworkComponent
{
    /// <summary>The manager behind the component.</summary>
    public ObjectPoolManager Manager { get; } = new();

    public int Count => Manager.Count;

    public ObjectPool<T> CreateSingleSpawnObjectPool<T>(string name, int capacity = ObjectPoolManager.DefaultCapacity, double expireTime = 0)
        where T : ObjectBase => Manager.CreateSingleSpawnObjectPool<T>(name, capacity, expireTime);

    public ObjectPool<T> CreateMultiSpawnObjectPool<T>(string name, int capacity = ObjectPoolManager.DefaultCapacity, double expireTime = 0)
        where T : ObjectBase => Manager.CreateMultiSpawnObjectPool<T>(name, capacity, expireTime);

    public bool HasObjectPool<T>(string name) where T : ObjectBase => Manager.HasObjectPool<T>(name);

    public ObjectPool<T>? GetObjectPool<T>(string name) where T : ObjectBase => Manager.GetObjectPool<T>(name);

    public IReadOnlyList<ObjectPoolBase> GetAllObjectPools() => Manager.GetAllObjectPools();

    public bool DestroyObjectPool<T>(string name) where T : ObjectBase => Manager.DestroyObjectPool<T>(name);

    public void Release() => Manager.Release();

    internal override void FrameworkUpdate(float elapseSeconds, float realElapseSeconds) => Manager.Update(realElapseSeconds);

    internal override void FrameworkShutdown() => Manager.Shutdown();
}
