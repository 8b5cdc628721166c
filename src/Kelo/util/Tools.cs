using Kelo.Lua.Binding;

namespace Kelo;

/// <summary>
/// The small utilities the game's scripts need and that Lua does not do well. Every non-generic
/// member is exposed to the scripts under its own name; the generic members are for the host only.
/// </summary>
/// <remarks>
/// The class is split along its seams: text formatting (Tools.Text), text parsing (Tools.Parsing),
/// integers and bits (Tools.Numbers), random draws (Tools.Random), UTC time (Tools.Time), types and
/// arrays (Tools.Types), paths and folders (Tools.Files), digests (Tools.Digests), structure bytes
/// (Tools.Structs), and the device's network (Tools.Network). The members keep no state of their own:
/// random draws, the clock, the log and the main-thread hand-over come from <see cref="ToolsServices"/>.
/// Scripts call them on the main thread.
/// </remarks>
[LuaExport]
public static partial class Tools
{
}
