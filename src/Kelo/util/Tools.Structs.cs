using System.Runtime.InteropServices;

namespace Kelo;

public static partial class Tools
{
    /// <summary>
    /// The native layout of a structure value (fields in declared order, natural alignment), as many bytes
    /// as the layout takes: a vector of three floats gives 12.
    /// </summary>
    /// <exception cref="ArgumentException">The value has no native layout (a class without one, for example).</exception>
    public static byte[] StructToBytes(object structObject)
    {
        ArgumentNullException.ThrowIfNull(structObject);
        int size = Marshal.SizeOf(structObject);
        var bytes = new byte[size];
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            var address = handle.AddrOfPinnedObject();
            Marshal.StructureToPtr(structObject, address, fDeleteOld: false);
            // Frees what the marshaller allocated for reference fields; their bytes stay as they were copied.
            Marshal.DestroyStructure(address, structObject.GetType());
        }
        finally
        {
            handle.Free();
        }

        return bytes;
    }

    /// <summary>
    /// Host only. The <typeparamref name="T"/> whose native layout starts at <paramref name="offset"/> in
    /// <paramref name="bytes"/>; a layout reaching past the end is refused, never read.
    /// </summary>
    public static T BytesToStruct<T>(byte[] bytes, int offset)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int size = Marshal.SizeOf<T>();
        if (offset < 0 || offset > bytes.Length - size)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), offset,
                $"{typeof(T).Name} takes {size} bytes; {bytes.Length} bytes hold none at this offset.");
        }

        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            return Marshal.PtrToStructure<T>(handle.AddrOfPinnedObject() + offset);
        }
        finally
        {
            handle.Free();
        }
    }
}
