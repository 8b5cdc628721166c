using System.Runtime.CompilerServices;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Rendering;

/// <summary>
/// The enabled components of one kind in each world (canvases, cameras, renderers), kept by the components
/// themselves in OnEnable and OnDisable so drawing and ray casts never search the hierarchy.
/// The order is the order of enabling, which breaks ties between equal sorting orders.
/// </summary>
internal static class WorldRegistry<T> where T : Component
{
    private static readonly ConditionalWeakTable<World, List<T>> s_lists = new();

    public static List<T> Of(World world) => s_lists.GetValue(world, static _ => []);

    public static void Add(T component)
    {
        List<T> list = Of(component.World);
        if (!list.Contains(component))
            list.Add(component);
    }

    public static void Remove(T component) => Of(component.World).Remove(component);
}
