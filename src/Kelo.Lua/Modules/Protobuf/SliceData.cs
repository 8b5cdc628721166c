using System.Runtime.InteropServices;

namespace Kelo.Lua.Modules.Protobuf;

/// <summary>One view of a slice: offsets into the slice's data (start, read position, end).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SliceView
{
    public int Start, Pos, End;
}

/// <summary>
/// The body of a <c>pb.Slice</c> userdata: the data (a Lua string kept in the userdata's user
/// value, so it stays alive and never moves), the current view and the stack of saved views.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct SliceData
{
    public byte* Data;
    public int Length;
    public SliceView Current;
    public int Level;
    public SliceView* Saved;
    public int SavedCapacity;

    /// <summary>Made by pb.unsafe.slice over caller-owned memory: no view stack.</summary>
    public int Raw;

    public int Start => Current.Start;
    public int Pos => Current.Pos;
    public int End => Current.End;

    public void PushView(SliceView view)
    {
        if (Level == SavedCapacity)
        {
            int cap = Math.Max(4, SavedCapacity * 2);
            Saved = (SliceView*)NativeMemory.Realloc(Saved, (nuint)(cap * sizeof(SliceView)));
            SavedCapacity = cap;
        }
        Saved[Level++] = view;
    }

    /// <summary>Forgets the data and every view (the user value is cleared by the caller).</summary>
    public void Reset()
    {
        Data = null;
        Length = 0;
        Current = default;
        Level = 0;
        Raw = 0;
    }

    public void Free()
    {
        Reset();
        if (Saved != null) NativeMemory.Free(Saved);
        Saved = null;
        SavedCapacity = 0;
    }
}
