using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kelo;

/// <summary>
/// A read-only, typed view over a block of raw bytes: element i is the <typeparamref name="T"/> whose
/// native layout starts at byte i × size of T. Nothing is copied or converted; each read copies one
/// element afresh, so changes to the block show. Host only.
/// </summary>
/// <remarks>
/// Made over a byte array, the view keeps the array and pins it until it is disposed or finalised.
/// Made over a native address, the caller owns that memory and keeps it valid while the view is used.
/// An index outside 0 … <see cref="MaxCount"/> − 1, or an element that would reach past the end of the
/// block, is refused with <see cref="ArgumentOutOfRangeException"/> and never read.
/// </remarks>
public sealed unsafe class XMemoryParser<T> : IDisposable
    where T : unmanaged
{
    private readonly long _blockLength;
    private GCHandle _sourceBytesHandle;
    private bool _disposed;

    /// <summary>A view over <paramref name="bytes"/>, starting at its first byte.</summary>
    public XMemoryParser(byte[] bytes, int maxCount)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(maxCount);
        MaxCount = maxCount;
        SourceBytes = bytes;
        _sourceBytesHandle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        SourceBytesPtr = (nint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(bytes));
        _blockLength = bytes.Length;
    }

    /// <summary>A view over <paramref name="maxCount"/> elements at <paramref name="bytesPtr"/>, memory the caller owns.</summary>
    public XMemoryParser(nint bytesPtr, int maxCount)
    {
        if (bytesPtr == 0)
        {
            throw new ArgumentNullException(nameof(bytesPtr));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(maxCount);
        MaxCount = maxCount;
        SourceBytesPtr = bytesPtr;
        _blockLength = (long)maxCount * sizeof(T);
    }

    ~XMemoryParser()
    {
        ReleasePin();
    }

    /// <summary>Number of elements the block holds.</summary>
    public int MaxCount { get; }

    /// <summary>The array the view was made over, or none for the address form.</summary>
    public byte[]? SourceBytes { get; }

    /// <summary>The pin that holds <see cref="SourceBytes"/> in place; not allocated for the address form.</summary>
    public GCHandle SourceBytesHandle => _sourceBytesHandle;

    /// <summary>Start of the block.</summary>
    public nint SourceBytesPtr { get; }

    /// <summary>A copy of element <paramref name="index"/>, read from the block now.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the view or the element reaches past the block.</exception>
    /// <exception cref="ObjectDisposedException">The view was disposed.</exception>
    public T this[int index]
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            long offset = (long)index * sizeof(T);
            if ((uint)index >= (uint)MaxCount || offset + sizeof(T) > _blockLength)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index,
                    $"The view holds {MaxCount} elements of {sizeof(T)} bytes in a block of {_blockLength} bytes.");
            }

            T value = Unsafe.ReadUnaligned<T>((byte*)SourceBytesPtr + (nint)offset);
            GC.KeepAlive(this); // the pin must outlive the read
            return value;
        }
    }

    /// <summary>Releases the pin; the array itself is not touched. Reads are refused from then on.</summary>
    public void Dispose()
    {
        _disposed = true;
        ReleasePin();
        GC.SuppressFinalize(this);
    }

    private void ReleasePin()
    {
        if (_sourceBytesHandle.IsAllocated)
        {
            _sourceBytesHandle.Free();
        }
    }
}
