using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kelo;

public sealed partial class TimerHelper
{
    /// <summary>
    /// The live timers by serial number. Serial numbers are handed out one after another, so records sit in
    /// pages of 32 consecutive numbers, and pages in chunks of 1024 pages (32 768 numbers) found through a
    /// small map with the last chunk used cached. Adding a timer writes the next record of the newest page;
    /// finding one is two array reads into memory the helper touches all the time, then the record itself.
    /// An emptied page, and a chunk with no pages left, go back to pools, so a settled helper allocates
    /// nothing. A record never moves while its page is live. A long-lived timer keeps its page (about
    /// 800 bytes) and its chunk's index (8 KB) alive.
    /// </summary>
    internal sealed class TimerTable
    {
        private const int PageBits = 5;
        private const int PageSize = 1 << PageBits;
        private const int ChunkBits = 10;
        private const int ChunkPages = 1 << ChunkBits;

        private readonly Dictionary<int, Chunk> _chunks = new();
        private Chunk? _recent;
        private int _recentNumber;
        private Chunk? _chunkPool;
        private readonly Stack<Record[]> _pagePool = new();
        private int _count;

        internal int Count => _count;

        /// <summary>Goes up whenever a record is freed, so a caller holding a record knows whether it may have changed.</summary>
        internal int Version { get; private set; }

        /// <summary>The record of the live timer <paramref name="sn"/>, or a null reference.</summary>
        internal ref Record Find(int sn)
        {
            var chunk = ChunkOf(sn);
            if (chunk is not null)
            {
                var page = chunk.Pages[PageIndex(sn)];
                if (page is not null)
                {
                    ref var record = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(page), sn & (PageSize - 1));
                    if (record.Handler is not null)
                    {
                        return ref record;
                    }
                }
            }

            return ref Unsafe.NullRef<Record>();
        }

        /// <summary>Adds a new live timer and returns its record.</summary>
        internal ref Record Add(int sn, int cycle, TimerHandler handler)
        {
            var chunk = ChunkOf(sn) ?? NewChunk(sn >> (PageBits + ChunkBits));
            int pageIndex = PageIndex(sn);
            var page = chunk.Pages[pageIndex];
            if (page is null)
            {
                if (!_pagePool.TryPop(out page))
                {
                    page = new Record[PageSize];
                }

                chunk.Pages[pageIndex] = page;
                chunk.LivePages++;
            }

            ref var record = ref page[sn & (PageSize - 1)];
            if (record.Handler is not null)
            {
                throw new InvalidOperationException($"Timer serial number {sn} is still live.");
            }

            record.Sn = sn;
            record.Cycle = cycle;
            record.Deadline = 0;
            record.Handler = handler;
            chunk.Live[pageIndex]++;
            _count++;
            return ref record;
        }

        /// <summary>Removes the live timer <paramref name="sn"/>; returns false if it was not live.</summary>
        internal bool Remove(int sn)
        {
            var chunk = ChunkOf(sn);
            if (chunk is null)
            {
                return false;
            }

            int pageIndex = PageIndex(sn);
            var page = chunk.Pages[pageIndex];
            if (page is null)
            {
                return false;
            }

            ref var record = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(page), sn & (PageSize - 1));
            if (record.Handler is null)
            {
                return false;
            }

            record.Handler = null;
            _count--;
            Version++;
            if (--chunk.Live[pageIndex] == 0)
            {
                chunk.Pages[pageIndex] = null;
                _pagePool.Push(page);
                if (--chunk.LivePages == 0)
                {
                    _chunks.Remove(sn >> (PageBits + ChunkBits));
                    if (ReferenceEquals(_recent, chunk))
                    {
                        _recent = null;
                    }

                    chunk.NextFree = _chunkPool;
                    _chunkPool = chunk;
                }
            }

            return true;
        }

        internal void Clear()
        {
            foreach (var chunk in _chunks.Values)
            {
                for (int i = 0; i < ChunkPages; i++)
                {
                    var page = chunk.Pages[i];
                    if (page is not null)
                    {
                        Array.Clear(page);
                        _pagePool.Push(page);
                        chunk.Pages[i] = null;
                        chunk.Live[i] = 0;
                    }
                }

                chunk.LivePages = 0;
                chunk.NextFree = _chunkPool;
                _chunkPool = chunk;
            }

            _chunks.Clear();
            _recent = null;
            _count = 0;
            Version++;
        }

        private static int PageIndex(int sn) => (sn >> PageBits) & (ChunkPages - 1);

        private Chunk? ChunkOf(int sn)
        {
            int number = sn >> (PageBits + ChunkBits);
            if (_recent is not null && _recentNumber == number)
            {
                return _recent;
            }

            if (!_chunks.TryGetValue(number, out var chunk))
            {
                return null;
            }

            _recent = chunk;
            _recentNumber = number;
            return chunk;
        }

        private Chunk NewChunk(int number)
        {
            var chunk = _chunkPool ?? new Chunk();
            _chunkPool = chunk.NextFree;
            chunk.NextFree = null;
            _chunks.Add(number, chunk);
            _recent = chunk;
            _recentNumber = number;
            return chunk;
        }

        private sealed class Chunk
        {
            internal readonly Record[]?[] Pages = new Record[]?[ChunkPages];
            internal readonly int[] Live = new int[ChunkPages];
            internal int LivePages;
            internal Chunk? NextFree;
        }

        /// <summary>One live timer; a record with no handler is free.</summary>
        internal struct Record
        {
            internal int Sn;
            internal int Cycle;
            internal int Deadline;
            internal TimerHandler? Handler;
        }
    }
}
