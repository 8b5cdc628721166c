using Kelo.Framework.Debugging;
using Kelo.Framework.Downloads;
using Kelo.Framework.Entities;
using Kelo.Framework.Events;
using Kelo.Framework.Logging;
using Kelo.Framework.Networking;
using Kelo.Framework.ObjectPools;
using Kelo.Framework.Procedures;
using Kelo.Framework.Resources;
using Kelo.Framework.Scenes;
using Kelo.Framework.Settings;
using Kelo.Framework.Sound;
using Kelo.Framework.StateMachines;
using Kelo.Framework.UI;
using Kelo.Framework.WebRequests;

namespace Kelo.Framework.Components;

/// <summary>
/// The one place that fixes in which order the framework's managers run each frame and at shut-down.
/// </summary>
/// <remarks>
/// Order of the framework phase of every frame:
/// 1. state machines (<see cref="FsmComponent"/>): the current procedure's update hook among them;
/// 2. procedures (<see cref="ProcedureComponent"/>): the entrance procedure is entered here, once, in the first
///    frame after every component of the boot scene has started (so its first update comes a frame later);
/// 3. UI forms (<see cref="UIComponent"/>);
/// 4. entities (<see cref="EntityComponent"/>);
/// 5. network channels (<see cref="NetworkComponent"/>);
/// 6. the event bus delivers the events queued before this point (<see cref="EventComponent"/>);
/// 7. sound fades (<see cref="SoundComponent"/>);
/// 8. completions of asset loads, downloads and web requests (<see cref="ResourceComponent"/>,
///    <see cref="DownloadComponent"/>, <see cref="WebRequestComponent"/>);
/// 9. object pools release expired entries (<see cref="ObjectPoolComponent"/>).
/// Shut-down runs the same list in the same order (the current procedure leaves first, while every other manager
/// still works), then the managers without a frame step: <see cref="SceneComponent"/>,
/// <see cref="DebuggerComponent"/>, and last <see cref="SettingComponent"/>, which saves the store.
/// </remarks>
public static class FrameworkUpdateOrder
{
    /// <summary>The managers of the framework phase, in update order.</summary>
    public static IReadOnlyList<Type> UpdateOrder { get; } = new[]
    {
        typeof(FsmComponent),
        typeof(ProcedureComponent),
        typeof(UIComponent),
        typeof(EntityComponent),
        typeof(NetworkComponent),
        typeof(EventComponent),
        typeof(SoundComponent),
        typeof(ResourceComponent),
        typeof(DownloadComponent),
        typeof(WebRequestComponent),
        typeof(ObjectPoolComponent),
    };

    /// <summary>The managers shut down after those of <see cref="UpdateOrder"/>, in this order.</summary>
    public static IReadOnlyList<Type> ShutdownTail { get; } = new[]
    {
        typeof(SceneComponent),
        typeof(DebuggerComponent),
        typeof(SettingComponent),
    };

    /// <summary>
    /// Runs the framework phase of one frame for the enabled managers registered in <paramref name="directory"/>.
    /// A manager whose step throws is logged as an error and the next one runs.
    /// </summary>
    public static void Update(ComponentDirectory directory, float elapseSeconds, float realElapseSeconds)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var order = UpdateOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var component = directory.GetComponent(order[i]);
            if (component is null || !component.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                component.FrameworkUpdate(elapseSeconds, realElapseSeconds);
            }
            catch (Exception exception)
            {
                // A failing hook (a procedure's, a form's) is reported; the frame and the game go on.
                Log.Error("Update of '{0}' failed: {1}", order[i].Name, exception);
            }
        }
    }

    /// <summary>Shuts every registered manager down, in the order of the remarks; a failing one is logged and the rest go on.</summary>
    public static void Shutdown(ComponentDirectory directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        foreach (var type in UpdateOrder.Concat(ShutdownTail))
        {
            var component = directory.GetComponent(type);
            if (component is null)
            {
                continue;
            }

            try
            {
                component.FrameworkShutdown();
            }
            catch (Exception exception)
            {
                Log.Error("Shutdown of '{0}' failed: {1}", type.Name, exception);
            }
        }
    }
}
