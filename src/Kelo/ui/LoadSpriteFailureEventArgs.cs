/*
 * Carries the details of a failed sprite load in an event object taken from a shared pool: Create
 * fills an instance, and Clear empties it for reuse.
 */
using Kelo.Framework.Events;
using Kelo.Framework.References;
using Kelo.Framework.Resources;
using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>A sprite load failed; the sender is the caller's widget argument (or the atlas tag).</summary>
[LuaExport]
public sealed class LoadSpriteFailureEventArgs : GameEventArgs
{
    /// <summary>
    /// Taken from the type's runtime hash code, which can differ between runs, so it must not be
    /// saved.
    /// </summary>
    public static readonly int EventId = typeof(LoadSpriteFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public string SpriteName { get; private set; } = null!;

    public string AtlasName { get; private set; } = null!;

    public LoadResourceStatus Status { get; private set; }

    public string Message { get; private set; } = null!;

    public object? UserData { get; private set; }

    public static LoadSpriteFailureEventArgs Create(string spriteName, string atlasName, LoadResourceStatus status, string message, object? userData)
    {
        // The instance may have been used before, so a newly added property must be set here and
        // reset in Clear.
        var e = ReferencePool.Acquire<LoadSpriteFailureEventArgs>();
        e.SpriteName = spriteName;
        e.AtlasName = atlasName;
        e.Status = status;
        e.Message = message;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        // Dropping the references keeps an idle instance from holding the caller's objects in
        // memory.
        SpriteName = null!;
        AtlasName = null!;
        Status = 0;
        Message = null!;
        UserData = null;
    }
}
