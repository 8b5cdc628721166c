using System.Runtime.InteropServices;

namespace Kelo.Lua.Interop;

/// <summary>The block of a host object's userdata: a tag and the object's slot in the environment's object table.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectBox
{
    public const uint Tag = 0x424F4C4B; // "KLOB"
    public const uint DeadTag = 0x44414544; // set by __gc: a resurrected userdata no longer names an object

    public uint Magic;
    public int Slot;
}

/// <summary>The header of a value userdata; the value's bytes follow at <see cref="DataOffset"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ValueBoxHeader
{
    public const uint Tag = 0x56564C4B; // "KLVV"
    public const int DataOffset = 16;

    public uint Magic;
    public int TypeId;
}
