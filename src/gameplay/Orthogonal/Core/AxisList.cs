using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>
/// One axis of the area-of-interest engine: every entity and sentry node in (score, key) order, the entries stored
/// by value in blocks of consecutive slots. A move slides its entry past its neighbours by copying them one slot
/// back, so the walk reads memory in order and touches no other entity unless it has to react to it: an entry
/// carries what the reactions test first (its owner, corner kind and type, and its square's extent on the other
/// axis, or an entity's coordinate there).
/// </summary>
/// <remarks>Single-threaded: the owner's thread only.</remarks>
public sealed class AxisList
{
    // Big enough that a walk seldom changes block, small enough that an insertion's copy stays cheap.
    private const int BlockSize = 256;

    private readonly bool _isX;

    // Each node's entity, to find its entry from the score it was given.
    private readonly Dictionary<GameId, LocalityEntity> _keys = [];
    private Entry[][] _blocks = [];
    private int[] _counts = [];
    private int _blockCount;
    private int _length;

    /// <summary>A list of X scores (the entities' <see cref="LocalityEntity.PosX"/>) or of Z scores.</summary>
    public AxisList(bool isX)
    {
        _isX = isX;
    }

    /// <summary>Number of nodes.</summary>
    public int GetLength() => _length;

    public bool ContainsKey(GameId key) => _keys.ContainsKey(key);

    /// <summary>The values in list order.</summary>
    public IEnumerable<LocalityEntity> Values()
    {
        for (int b = 0; b < _blockCount; b++)
        {
            for (int i = 0; i < _counts[b]; i++)
            {
                yield return _blocks[b][i].Value;
            }
        }
    }

    /// <summary>Clears the list; it stays usable.</summary>
    public void Dispose()
    {
        _keys.Clear();
        _blocks = [];
        _counts = [];
        _blockCount = 0;
        _length = 0;
    }

    /// <summary>Puts a node for <paramref name="value"/> at <paramref name="score"/>; its key must be absent.</summary>
    internal void Add(LocalityEntity value, long score, int tag, long low, long high)
    {
        var entry = new Entry
        {
            Score = score,
            Key = value.GameId,
            Value = value,
            Owner = value.GetMainEntity(),
            OwnerKey = value.GetMainEntity()?.GameId,
            Tag = tag,
            Low = low,
            High = high,
        };
        if (value is LocalitySentry sentry)
        {
            entry.Kind = (byte)sentry.SentryKind;
            entry.Type = (byte)sentry.SentryType;
        }

        _keys.Add(entry.Key, value);
        SetListScore(value, score);
        if (_blockCount == 0)
        {
            _blocks = [new Entry[BlockSize]];
            _counts = [0];
            _blockCount = 1;
        }

        // The first block whose last entry comes after the new one, or the last block.
        int b = 0;
        while (b < _blockCount - 1 && Before(_blocks[b][_counts[b] - 1], score, entry.Key))
        {
            b++;
        }

        if (_counts[b] == BlockSize)
        {
            Split(b);
            if (Before(_blocks[b][_counts[b] - 1], score, entry.Key))
            {
                b++;
            }
        }

        Entry[] block = _blocks[b];
        int count = _counts[b];
        int at = 0;
        while (at < count && Before(block[at], score, entry.Key))
        {
            at++;
        }

        Array.Copy(block, at, block, at + 1, count - at);
        block[at] = entry;
        _counts[b] = count + 1;
        _length++;
    }

    /// <summary>Removes the node of <paramref name="key"/>; false when it is absent.</summary>
    internal bool Remove(GameId key)
    {
        if (!_keys.TryGetValue(key, out LocalityEntity? value) || !TryFind(value, out int b, out int i))
        {
            return false;
        }

        _keys.Remove(key);
        Entry[] block = _blocks[b];
        int count = _counts[b];
        Array.Copy(block, i + 1, block, i, count - i - 1);
        block[count - 1] = default;
        _counts[b] = count - 1;
        _length--;
        if (_counts[b] == 0)
        {
            Array.Copy(_blocks, b + 1, _blocks, b, _blockCount - b - 1);
            Array.Copy(_counts, b + 1, _counts, b, _blockCount - b - 1);
            _blockCount--;
            _blocks[_blockCount] = null!;
        }

        return true;
    }

    /// <summary>
    /// Slides the node of <paramref name="value"/> to <paramref name="newScore"/>, setting the entry's extent on the
    /// other axis, and lets <paramref name="reactor"/> see each entry passed whose tag shares a bit with
    /// <paramref name="tagMask"/>, before it is passed. Nothing moves for an absent node.
    /// </summary>
    internal void Move(LocalityEntity value, long newScore, long low, long high, int tagMask, IAxisReactor? reactor)
    {
        if (!TryFind(value, out int b, out int i))
        {
            return;
        }

        Entry[] block = _blocks[b];
        block[i].Low = low;
        block[i].High = high;
        Entry moving = block[i];
        if (moving.Score == newScore)
        {
            return;
        }

        GameId key = moving.Key;
        int mask = reactor is null ? 0 : tagMask;
        try
        {
            if (moving.Score < newScore)
            {
                while (true)
                {
                    int nb = b;
                    int ni = i + 1;
                    if (ni == _counts[b])
                    {
                        if (b + 1 == _blockCount)
                        {
                            break;
                        }

                        nb = b + 1;
                        ni = 0;
                    }

                    ref Entry next = ref _blocks[nb][ni];
                    if (!(next.Score < newScore || (next.Score == newScore && key.CompareTo(next.Key) > 0)))
                    {
                        break;
                    }

                    if ((next.Tag & mask) != 0)
                    {
                        reactor!.Pass(moving, in next, true, _isX);
                    }

                    _blocks[b][i] = next;
                    b = nb;
                    i = ni;
                }
            }
            else
            {
                while (true)
                {
                    int pb = b;
                    int pi = i - 1;
                    if (pi < 0)
                    {
                        if (b == 0)
                        {
                            break;
                        }

                        pb = b - 1;
                        pi = _counts[pb] - 1;
                    }

                    ref Entry prev = ref _blocks[pb][pi];
                    if (!(newScore < prev.Score || (newScore == prev.Score && prev.Key.CompareTo(key) > 0)))
                    {
                        break;
                    }

                    if ((prev.Tag & mask) != 0)
                    {
                        reactor!.Pass(moving, in prev, false, _isX);
                    }

                    _blocks[b][i] = prev;
                    b = pb;
                    i = pi;
                }
            }

            moving.Score = newScore;
            SetListScore(value, newScore);
        }
        finally
        {
            // Where a reaction threw, the node stays where the walk stopped, with its old score.
            _blocks[b][i] = moving;
        }
    }

    /// <summary>The position of the node of <paramref name="value"/>, for walking from it.</summary>
    internal bool TryFind(LocalityEntity value, out int block, out int index)
    {
        long score = _isX ? value.XListScore : value.ZListScore;
        GameId key = value.GameId;

        // The first block whose last entry is not before the node.
        int lo = 0;
        int hi = _blockCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(_blocks[mid][_counts[mid] - 1], score, key))
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        block = lo;
        index = -1;
        if (_blockCount == 0)
        {
            return false;
        }

        Entry[] entries = _blocks[lo];
        int l = 0;
        int h = _counts[lo] - 1;
        while (l < h)
        {
            int mid = (l + h) >>> 1;
            if (Before(entries[mid], score, key))
            {
                l = mid + 1;
            }
            else
            {
                h = mid;
            }
        }

        index = l;
        return ReferenceEquals(entries[l].Value, value);
    }

    /// <summary>The entry at a position.</summary>
    internal ref readonly Entry At(int block, int index) => ref _blocks[block][index];

    /// <summary>Steps to the next position; false at the end.</summary>
    internal bool Next(ref int block, ref int index)
    {
        if (index + 1 < _counts[block])
        {
            index++;
            return true;
        }

        if (block + 1 < _blockCount)
        {
            block++;
            index = 0;
            return true;
        }

        return false;
    }

    /// <summary>Steps to the previous position; false at the start.</summary>
    internal bool Previous(ref int block, ref int index)
    {
        if (index > 0)
        {
            index--;
            return true;
        }

        if (block > 0)
        {
            block--;
            index = _counts[block] - 1;
            return true;
        }

        return false;
    }

    // True when the entry comes before (score, key) in list order.
    private static bool Before(in Entry entry, long score, GameId key) =>
        entry.Score < score || (entry.Score == score && entry.Key.CompareTo(key) < 0);

    private void SetListScore(LocalityEntity value, long score)
    {
        if (_isX)
        {
            value.XListScore = score;
        }
        else
        {
            value.ZListScore = score;
        }
    }

    private void Split(int b)
    {
        if (_blockCount == _blocks.Length)
        {
            Array.Resize(ref _blocks, _blockCount * 2);
            Array.Resize(ref _counts, _blockCount * 2);
        }

        Array.Copy(_blocks, b + 1, _blocks, b + 2, _blockCount - b - 1);
        Array.Copy(_counts, b + 1, _counts, b + 2, _blockCount - b - 1);
        var upper = new Entry[BlockSize];
        int half = _counts[b] / 2;
        Array.Copy(_blocks[b], half, upper, 0, _counts[b] - half);
        Array.Clear(_blocks[b], half, _counts[b] - half);
        _blocks[b + 1] = upper;
        _counts[b + 1] = _counts[b] - half;
        _counts[b] = half;
        _blockCount++;
    }

    /// <summary>One node: what a passing node reacts to without reaching the entity behind it.</summary>
    internal struct Entry
    {
        public long Score;
        public GameId Key;
        public LocalityEntity Value;

        /// <summary>The entity itself, or a sentry's owner.</summary>
        public LocalityObject? Owner;

        public GameId? OwnerKey;

        /// <summary>A corner: its square's low and high coordinate on the other axis; an entity: its coordinate there (both).</summary>
        public long Low;
        public long High;

        public int Tag;

        /// <summary>A sentry's <see cref="LocalityEntity.SentryKind"/> and <see cref="LocalityEntity.SentryType"/>.</summary>
        public byte Kind;
        public byte Type;
    }
}

/// <summary>What a moving node does on passing another node's entry.</summary>
internal interface IAxisReactor
{
    void Pass(in AxisList.Entry moving, in AxisList.Entry passed, bool forward, bool onX);
}
