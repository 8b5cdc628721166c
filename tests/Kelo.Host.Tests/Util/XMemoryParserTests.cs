/*
 * Tests XMemoryParser, an indexed view that reads structs in place from a byte array or a native
 * block. Over an array it holds a GC handle until Dispose or the finaliser releases it; over a
 * pointer it holds none, and the caller must free the memory. The tests cover the address
 * arithmetic, the bounds and the life of the handle.
 */
using System.Runtime.InteropServices;

namespace Kelo.Host.Tests.Util;

public class XMemoryParserTests
{
    [StructLayout(LayoutKind.Sequential)]
    public struct OneInt
    {
        public int Value;
    }

    /// <summary>
    /// Sequential layout aligns B to four bytes, which leaves two bytes of padding after A and
    /// makes the struct 8 bytes long, not 6.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Pair
    {
        public short A;
        public int B;
    }

    /// <summary>
    /// The ints 1, 2 and 3, little-endian. Tests copy the array before a view sees it, so a write
    /// in one cannot reach another.
    /// </summary>
    private static readonly byte[] ThreeInts = { 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0 };

    [Fact]
    public void Elements_are_read_at_index_times_size()
    {
        using var view = new XMemoryParser<OneInt>((byte[])ThreeInts.Clone(), 3);

        Assert.Equal(new[] { 1, 2, 3 }, Enumerable.Range(0, 3).Select(i => view[i].Value));
        Assert.True(view.SourceBytesHandle.IsAllocated);
    }

    [Fact]
    public void A_change_to_the_array_shows_in_the_next_read()
    {
        var bytes = (byte[])ThreeInts.Clone();
        using var view = new XMemoryParser<OneInt>(bytes, 3);
        Assert.Equal(2, view[1].Value);

        // Bytes 4 and 5 are the low bytes of element 1, so it becomes 0xFF + 0x01 * 256 = 0x1FF.
        bytes[4] = 0xFF;
        bytes[5] = 0x01;

        Assert.Equal(0x1FF, view[1].Value);
    }

    [Fact]
    public void The_stride_is_the_native_size_with_padding()
    {
        var bytes = new byte[16];
        BitConverter.GetBytes((short)-3).CopyTo(bytes, 0);
        BitConverter.GetBytes(40).CopyTo(bytes, 4);
        BitConverter.GetBytes((short)5).CopyTo(bytes, 8);
        BitConverter.GetBytes(60).CopyTo(bytes, 12);
        using var view = new XMemoryParser<Pair>(bytes, 2);

        Assert.Equal((-3, 40), (view[0].A, view[0].B));
        Assert.Equal((5, 60), (view[1].A, view[1].B));
    }

    /// <summary>
    /// An index must lie below MaxCount and its element must end inside the block: with 11 bytes,
    /// element 2 would need bytes 8 to 11. The extreme indexes catch 32-bit overflow, since
    /// int.MinValue * 4 wraps to 0 and would look like a valid offset.
    /// </summary>
    public static TheoryData<int, int, int> RefusedReads => new()
    {
        // block bytes, MaxCount, index
        { 12, 3, 3 },
        { 12, 3, -1 },
        { 12, 3, int.MaxValue },
        { 12, 3, int.MinValue },
        { 11, 3, 2 }, // the last element would reach past the block
        { 12, 5, 3 }, // MaxCount promises more than the array holds
        { 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(RefusedReads))]
    public void Reads_outside_the_view_or_the_block_are_refused(int blockBytes, int maxCount, int index)
    {
        // A MaxCount too large for the array does not fail here; the refusal comes with the read.
        using var view = new XMemoryParser<OneInt>(new byte[blockBytes], maxCount);

        Assert.Throws<ArgumentOutOfRangeException>(() => view[index]);
    }

    [Fact]
    public unsafe void A_view_over_native_memory_reads_it_and_refuses_past_max_count()
    {
        nint block = (nint)NativeMemory.Alloc(12);
        try
        {
            Marshal.Copy(ThreeInts, 0, block, 12);
            // Being declared inside the try block, the view is disposed before the finally block
            // frees the memory it points to.
            using var view = new XMemoryParser<OneInt>(block, 3);

            Assert.Equal(3, view[2].Value);
            Assert.Null(view.SourceBytes);
            Assert.False(view.SourceBytesHandle.IsAllocated);
            // A bare pointer carries no length, so MaxCount is the limit that is checked and must
            // be right for the block.
            Assert.Throws<ArgumentOutOfRangeException>(() => view[3]);
        }
        finally
        {
            NativeMemory.Free((void*)block);
        }
    }

    [Fact]
    public void Disposing_releases_the_pin_and_refuses_further_reads()
    {
        var bytes = (byte[])ThreeInts.Clone();
        var view = new XMemoryParser<OneInt>(bytes, 3);

        view.Dispose();

        Assert.False(view.SourceBytesHandle.IsAllocated);
        Assert.Throws<ObjectDisposedException>(() => view[0]);
        Assert.Equal(ThreeInts, bytes);
        // A second Dispose must pass without an exception.
        view.Dispose();
    }

    [Fact]
    public void A_forgotten_view_releases_its_pin_when_finalised()
    {
        var weak = MakeAndForget();

        // One collection is not enough: the view's finaliser has to run and release the handle
        // before a later collection can reclaim the array.
        for (int i = 0; i < 10 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(weak.IsAlive); // a pin that was never freed would keep the array alive
    }

    /// <summary>
    /// Without inlining, the locals vanish with this method's stack frame. Inlined, they could keep
    /// the array reachable from the caller and make the test fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MakeAndForget()
    {
        var bytes = new byte[64];
        _ = new XMemoryParser<OneInt>(bytes, 16)[0];
        return new WeakReference(bytes);
    }
}
