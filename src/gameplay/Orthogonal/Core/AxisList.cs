using Corvid.Utility;

namespace CorvidGameplay.Orthogonal.Core;

/// <summary>
/// One axis of the area-of-interest engine: every entity and sentry node in (score, key) order, the entries stored
/// by value in blocks of consecutive slots. An entry is 32 bytes and holds what the reactions test first (its
/// owner's hash, corner kind and type packed in one word, and its square's extent on the other axis, or an
/// entity's coordinate there), so a walk touches no other entity unless it has to react to it; it names its node
/// by a handle, which is also how a node is found again, without reaching any entity. A move scans each block's run
/// of entries in order, reacting where a tag asks to, then shifts the run back by one slot in one copy. Inner ring
/// markers neither react nor are reacted to, so they are kept in an order of their own beside the others; walks
/// and dumps see both merged.
/// </summary>
/// <remarks>Single-threaded: the owner's thread only.</remarks>
public sealed class AxisList
{
    private readonly bool _isX;
    private readonly Dictionary<GameId, LocalityEntity> _keys = [];
    private readonly Sequence _active;
    private readonly Sequence _inert;

    // Entries hold no references, so shifting them needs no write barriers: they name their node by a handle into
    // this table.
    private LocalityEntity[] _values = new LocalityEntity[64];
    private readonly Stack<int> _freeHandles = new();
    private int _handleCount;

    // Inner ring markers whose node has not followed their coordinates yet. Nothing reacts to them or is reacted
    // to by them, and where a node stands depends only on its score and key, so their moves wait until something
    // reads the list's order (a walk, an insertion or removal): a move then touches only the nodes that can react.
    private readonly List<LocalitySentry> _unsettled = [];

    /// <summary>A list of X scores (the entities' <see cref="LocalityEntity.PosX"/>) or of Z scores.</summary>
    public AxisList(bool isX)
    {
        _isX = isX;
        _active = new Sequence(this);
        _inert = new Sequence(this);
    }

    /// <summary>Number of nodes.</summary>
    public int GetLength() => _active.Length + _inert.Length;

    public bool ContainsKey(GameId key) => _keys.ContainsKey(key);

    /// <summary>The values in list order.</summary>
    public IEnumerable<LocalityEntity> Values()
    {
        Settle();
        var cursor = Cursor.First(this);
        while (cursor.Valid)
        {
            yield return cursor.Value;
            cursor.MoveNext();
        }
    }

    /// <summary>Clears the list; it stays usable.</summary>
    public void Dispose()
    {
        foreach (LocalitySentry sentry in _unsettled)
        {
            Unsettled(sentry) = false;
        }

        _unsettled.Clear();
        _keys.Clear();
        _active.Clear();
        _inert.Clear();
        // Entities outlive the list in the pools: none may keep a handle into it.
        for (int h = 0; h < _handleCount; h++)
        {
            if (_values[h] is { } value)
            {
                Handle(value) = -1;
            }
        }

        Array.Clear(_values);
        _freeHandles.Clear();
        _handleCount = 0;
    }

    /// <summary>The entity of an entry.</summary>
    internal LocalityEntity ValueOf(in Entry entry) => _values[entry.Handle];

    /// <summary>The part of an owner's id hash that entries carry; relations are ruled out by it.</summary>
    internal static int OwnerHashOf(GameId id) => id.GetHashCode() & Entry.OwnerHashMask;

    /// <summary>Puts a node for <paramref name="value"/> at <paramref name="score"/>; its key must be absent.</summary>
    internal void Add(LocalityEntity value, long score, int tag, long low, long high)
    {
        Settle();
        if (!_freeHandles.TryPop(out int handle))
        {
            handle = _handleCount++;
            if (handle == _values.Length)
            {
                Array.Resize(ref _values, handle * 2);
            }
        }

        _values[handle] = value;
        int kind = 0;
        int type = 0;
        if (value is LocalitySentry sentry)
        {
            kind = (int)sentry.SentryKind;
            type = (int)sentry.SentryType;
        }

        GameId? owner = value.GetMainEntity()?.GameId;
        var entry = new Entry
        {
            Score = score,
            Handle = handle,
            Low = low,
            High = high,
            Meta = (tag & Entry.TagMask) | (kind << Entry.KindShift) | (type << Entry.TypeShift)
                | ((owner is null ? 0 : OwnerHashOf(owner)) << Entry.OwnerHashShift),
        };

        _keys.Add(value.GameId, value);
        SetListScore(value, score);
        Handle(value) = handle;
        Hint(value) = SequenceOf(value).Add(entry);
    }

    /// <summary>Removes the node of <paramref name="key"/>; false when it is absent.</summary>
    internal bool Remove(GameId key)
    {
        Settle();
        if (!_keys.TryGetValue(key, out LocalityEntity? value) || SequenceOf(value).Remove(value, ListScore(value), ref Hint(value)) is not { } handle)
        {
            return false;
        }

        _keys.Remove(key);
        _values[handle] = null!;
        _freeHandles.Push(handle);
        Handle(value) = -1;
        return true;
    }

    /// <summary>
    /// Slides the node of <paramref name="value"/> to <paramref name="newScore"/>, setting the entry's extent on the
    /// other axis, and lets <paramref name="reactor"/> see each entry passed whose tag shares a bit with
    /// <paramref name="tagMask"/>, before it is passed. Nothing moves for an absent node.
    /// </summary>
    internal void Move(LocalityEntity value, long newScore, long low, long high, int tagMask, IAxisReactor? reactor)
    {
        if (SequenceOf(value).Move(value, ListScore(value), ref Hint(value), newScore, low, high, reactor is null ? 0 : tagMask & Entry.TagMask, reactor, _isX))
        {
            SetListScore(value, newScore);
        }
    }

    /// <summary>
    /// Reads the node of <paramref name="value"/> where it was last seen, and the slots just past it toward
    /// <paramref name="newScore"/>, changing nothing. A move calls this for all its nodes before it moves any, so
    /// their cache misses overlap instead of coming one after another; the value read means nothing.
    /// </summary>
    internal long Touch(LocalityEntity value, long newScore) =>
        SequenceOf(value).Touch(Hint(value), ListScore(value) < newScore);

    /// <summary>
    /// Lets the node of an inner ring marker (<see cref="LocalityEntity.SentryKind.Empty"/>) follow its coordinate
    /// once the list's order is next read; until then it stands where it last stood.
    /// </summary>
    internal void MoveLater(LocalitySentry marker)
    {
        ref bool unsettled = ref Unsettled(marker);
        if (!unsettled && Handle(marker) >= 0)
        {
            unsettled = true;
            _unsettled.Add(marker);
        }
    }

    // The waiting markers' nodes go to their coordinates, each with its square's extent on the other axis as a
    // move would have left it.
    private void Settle()
    {
        if (_unsettled.Count == 0)
        {
            return;
        }

        foreach (LocalitySentry marker in _unsettled)
        {
            ref bool unsettled = ref Unsettled(marker);
            if (!unsettled)
            {
                continue;
            }

            unsettled = false;
            List<LocalitySentry> pair = marker.Main.Sentries;
            int index = pair.IndexOf(marker);
            LocalitySentry low = index >= 0 ? pair[index & ~1] : marker;
            LocalitySentry high = index >= 0 ? pair[index | 1] : marker;
            long score = _isX ? marker.PosX : marker.PosZ;
            Move(marker, score, _isX ? low.PosZ : low.PosX, _isX ? high.PosZ : high.PosX, 0, null);
        }

        _unsettled.Clear();
    }

    /// <summary>
    /// Adds the owner of every node from <paramref name="from"/> up to (not including) <paramref name="to"/>, which
    /// comes after it, in no particular order: each sequence is walked on its own.
    /// </summary>
    internal void AddOwnersBetween(LocalityEntity from, LocalityEntity to, ICollection<LocalityObject> into)
    {
        Settle();
        long fromScore = ListScore(from);
        long toScore = ListScore(to);
        GameId toKey = to.GameId;
        foreach (Sequence sequence in (ReadOnlySpan<Sequence>)[_active, _inert])
        {
            for (Position at = sequence.LowerBound(fromScore, from.GameId); at.Valid; sequence.Next(ref at))
            {
                ref Entry entry = ref sequence.At(at);
                if (!Before(entry, toScore, toKey))
                {
                    break;
                }

                into.Add(ValueOf(entry).GetMainEntity()!);
            }
        }
    }

    /// <summary>A cursor on the node of <paramref name="value"/>; not valid when it is absent.</summary>
    internal Cursor Find(LocalityEntity value)
    {
        Settle();
        return Cursor.At(this, value);
    }

    private bool Before(in Entry entry, long score, GameId key) =>
        entry.Score < score || (entry.Score == score && KeyOf(entry).CompareTo(key) < 0);

    private bool Before(in Entry a, in Entry b) => Before(a, b.Score, KeyOf(b));

    // Keys are only compared between equal scores.
    private GameId KeyOf(in Entry entry) => _values[entry.Handle].GameId;

    // Inner ring markers: no callback of theirs and no tag, so no move ever needs to see them.
    private Sequence SequenceOf(LocalityEntity value) =>
        value is LocalitySentry { SentryKind: LocalityEntity.SentryKind.Empty } ? _inert : _active;

    private long ListScore(LocalityEntity value) => _isX ? value.XListScore : value.ZListScore;

    // Where the node was last seen on this list; others' moves shift it a little, so it is searched from there.
    private ref Position Hint(LocalityEntity value) => ref _isX ? ref value.XListHint : ref value.ZListHint;

    private ref int Handle(LocalityEntity value) => ref _isX ? ref value.XListHandle : ref value.ZListHandle;

    private ref bool Unsettled(LocalityEntity value) => ref _isX ? ref value.XListUnsettled : ref value.ZListUnsettled;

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

    /// <summary>One node: what a passing node checks, without reaching the entity behind it, before it reacts.</summary>
    internal struct Entry
    {
        public const int TagMask = 0xF;
        public const int KindShift = 4;
        public const int TypeShift = 6;
        public const int OwnerHashShift = 8;
        public const int OwnerHashMask = 0xFFFFFF;

        public long Score;

        /// <summary>The node in the list's table.</summary>
        public int Handle;

        /// <summary>The tag, the sentry's kind and type, and <see cref="OwnerHashOf"/> of the owner, packed.</summary>
        public int Meta;

        /// <summary>A corner: its square's low and high coordinate on the other axis; an entity: its coordinate there (both).</summary>
        public long Low;

        public long High;

        public readonly int Tag => Meta & TagMask;

        /// <summary>A sentry's <see cref="LocalityEntity.SentryKind"/>; Empty for an entity.</summary>
        public readonly LocalityEntity.SentryKind Kind => (LocalityEntity.SentryKind)((Meta >> KindShift) & 3);

        /// <summary>A sentry's <see cref="LocalityEntity.SentryType"/>.</summary>
        public readonly LocalityEntity.SentryType Type => (LocalityEntity.SentryType)((Meta >> TypeShift) & 3);

        /// <summary>The hash part of the owner's id (the entity's own, or a sentry's owner's), to rule a relation out without reaching the owner.</summary>
        public readonly int OwnerHash => (int)((uint)Meta >> OwnerHashShift);
    }

    /// <summary>A place in the merged order of both sequences.</summary>
    internal struct Cursor
    {
        private readonly AxisList _list;
        private Position _active;
        private Position _inert;
        private bool _onActive;

        private Cursor(AxisList list, Position active, Position inert)
        {
            _list = list;
            _active = active;
            _inert = inert;
            _onActive = false;
            Pick(forward: true);
        }

        public readonly bool Valid => _onActive ? _active.Valid : _inert.Valid;

        public readonly ref readonly Entry Current =>
            ref (_onActive ? ref _list._active.At(_active) : ref _list._inert.At(_inert));

        public readonly LocalityEntity Value => _list.ValueOf(Current);

        public readonly GameId Key => Value.GameId;

        public static Cursor First(AxisList list) => new(list, list._active.FirstPosition(), list._inert.FirstPosition());

        public static Cursor At(AxisList list, LocalityEntity value)
        {
            long score = list.ListScore(value);
            GameId key = value.GameId;
            bool inert = ReferenceEquals(list.SequenceOf(value), list._inert);
            Position own = list.SequenceOf(value).Locate(value, score, ref list.Hint(value));
            if (!own.Valid)
            {
                return new Cursor(list, Position.None, Position.None);
            }

            Position other = (inert ? list._active : list._inert).LowerBound(score, key);
            return inert ? new Cursor(list, other, own) : new Cursor(list, own, other);
        }

        /// <summary>Steps forward; the cursor turns invalid past the end.</summary>
        public void MoveNext()
        {
            // Both heads are at or after the current entry: advance the current one, then take the earlier head.
            if (_onActive)
            {
                _list._active.Next(ref _active);
            }
            else
            {
                _list._inert.Next(ref _inert);
            }

            Pick(forward: true);
        }

        /// <summary>Steps back; the cursor turns invalid before the start. Not to be followed by <see cref="MoveNext"/>.</summary>
        public void MovePrevious()
        {
            // The entry before is the later of each sequence's last entry before the current one.
            long score = Current.Score;
            GameId key = Key;
            _active = _list._active.LowerBound(score, key);
            _list._active.Previous(ref _active);
            _inert = _list._inert.LowerBound(score, key);
            _list._inert.Previous(ref _inert);
            Pick(forward: false);
        }

        private void Pick(bool forward)
        {
            if (!_active.Valid || !_inert.Valid)
            {
                _onActive = _active.Valid;
                return;
            }

            bool activeFirst = _list.Before(_list._active.At(_active), _list._inert.At(_inert));
            _onActive = forward ? activeFirst : !activeFirst;
        }
    }

    internal readonly record struct Position(int Block, int Index)
    {
        public static readonly Position None = new(-1, -1);

        public bool Valid => Block >= 0;
    }

    /// <summary>Entries in order, in blocks of consecutive slots.</summary>
    private sealed class Sequence
    {
        // Big enough that a walk seldom changes block, small enough that an insertion's copy stays cheap.
        private const int BlockSize = 256;

        // How far from its hint a node is looked for before the search halves instead.
        private const int NearSteps = 48;

        private readonly AxisList _list;
        private Entry[][] _blocks = [];
        private int[] _counts = [];
        private int _blockCount;

        public Sequence(AxisList list)
        {
            _list = list;
        }

        public int Length { get; private set; }

        public void Clear()
        {
            _blocks = [];
            _counts = [];
            _blockCount = 0;
            Length = 0;
        }

        public ref Entry At(Position at) => ref _blocks[at.Block][at.Index];

        public long Touch(Position hint, bool forward)
        {
            if ((uint)hint.Block >= (uint)_blockCount)
            {
                return 0;
            }

            Entry[] block = _blocks[hint.Block];
            int count = _counts[hint.Block];
            int i = hint.Index;
            if ((uint)i >= (uint)count)
            {
                return 0;
            }

            // Two entries to a cache line: the next line in the direction of the move is the one a walk reads next.
            int next = forward ? i + 2 : i - 2;
            return block[i].Score ^ ((uint)next < (uint)count ? block[next].Score : 0);
        }

        public Position FirstPosition() => _blockCount == 0 ? Position.None : new Position(0, 0);

        public Position Add(in Entry entry)
        {
            if (_blockCount == 0)
            {
                _blocks = [new Entry[BlockSize]];
                _counts = [0];
                _blockCount = 1;
            }

            GameId key = _list.KeyOf(entry);
            int b = BlockOf(entry.Score, key);
            if (_counts[b] == BlockSize)
            {
                Split(b);
                if (_list.Before(_blocks[b][_counts[b] - 1], entry))
                {
                    b++;
                }
            }

            Entry[] block = _blocks[b];
            int count = _counts[b];
            int at = IndexIn(b, entry.Score, key);
            Array.Copy(block, at, block, at + 1, count - at);
            block[at] = entry;
            _counts[b] = count + 1;
            Length++;
            return new Position(b, at);
        }

        /// <summary>Removes the entry of <paramref name="value"/>; its handle, or none when absent.</summary>
        public int? Remove(LocalityEntity value, long score, ref Position hint)
        {
            Position at = Locate(value, score, ref hint);
            if (!at.Valid)
            {
                return null;
            }

            int handle = At(at).Handle;

            int b = at.Block;
            Entry[] block = _blocks[b];
            int count = _counts[b];
            Array.Copy(block, at.Index + 1, block, at.Index, count - at.Index - 1);
            block[count - 1] = default;
            _counts[b] = count - 1;
            Length--;
            if (_counts[b] == 0)
            {
                Array.Copy(_blocks, b + 1, _blocks, b, _blockCount - b - 1);
                Array.Copy(_counts, b + 1, _counts, b, _blockCount - b - 1);
                _blockCount--;
                _blocks[_blockCount] = null!;
            }

            return handle;
        }

        /// <summary>
        /// The entry of <paramref name="value"/>, whose score is <paramref name="score"/>; none when absent. The search
        /// walks from <paramref name="hint"/> while that is near, else it halves; the hint is set to what was found.
        /// </summary>
        public Position Locate(LocalityEntity value, long score, ref Position hint)
        {
            GameId key = value.GameId;
            int handle = _list.Handle(value);
            Position at = hint;
            if (handle < 0)
            {
                hint = Position.None;
                return Position.None;
            }

            if (at.Block >= 0 && at.Block < _blockCount && at.Index < _counts[at.Block])
            {
                for (int step = 0; step < NearSteps && at.Valid; step++)
                {
                    ref Entry entry = ref At(at);

                    // The handle names the node; comparing it reads no other entity.
                    if (entry.Handle == handle)
                    {
                        hint = at;
                        return at;
                    }

                    if (_list.Before(entry, score, key))
                    {
                        Next(ref at);
                    }
                    else
                    {
                        Previous(ref at);
                        if (!at.Valid)
                        {
                            break;
                        }
                    }
                }
            }

            at = LowerBound(score, key);
            at = at.Valid && At(at).Handle == handle ? at : Position.None;
            hint = at;
            return at;
        }

        /// <summary>The first entry not before (score, key); none when every entry is before it.</summary>
        public Position LowerBound(long score, GameId key)
        {
            if (_blockCount == 0)
            {
                return Position.None;
            }

            int b = BlockOf(score, key);
            int i = IndexIn(b, score, key);
            if (i < _counts[b])
            {
                return new Position(b, i);
            }

            return b + 1 < _blockCount ? new Position(b + 1, 0) : Position.None;
        }

        public void Next(ref Position at)
        {
            if (!at.Valid)
            {
                return;
            }

            if (at.Index + 1 < _counts[at.Block])
            {
                at = at with { Index = at.Index + 1 };
            }
            else
            {
                at = at.Block + 1 < _blockCount ? new Position(at.Block + 1, 0) : Position.None;
            }
        }

        /// <summary>One entry back; from none (past the end) to the last entry.</summary>
        public void Previous(ref Position at)
        {
            if (!at.Valid)
            {
                at = _blockCount == 0 ? Position.None : new Position(_blockCount - 1, _counts[_blockCount - 1] - 1);
                return;
            }

            if (at.Index > 0)
            {
                at = at with { Index = at.Index - 1 };
            }
            else
            {
                at = at.Block > 0 ? new Position(at.Block - 1, _counts[at.Block - 1] - 1) : Position.None;
            }
        }

        /// <summary>
        /// The walk of one move; false when the node is absent or its score did not change. Each block's run of
        /// entries passed is scanned, reactions first, then shifted by one slot in one copy; crossing into the
        /// next block carries one entry over.
        /// </summary>
        public bool Move(LocalityEntity value, long score, ref Position hint, long newScore, long low, long high, int mask, IAxisReactor? reactor, bool onX)
        {
            Position at = Locate(value, score, ref hint);
            if (!at.Valid)
            {
                return false;
            }

            int b = at.Block;
            int i = at.Index;
            ref Entry own = ref _blocks[b][i];
            own.Low = low;
            own.High = high;
            Entry moving = own;
            if (moving.Score == newScore)
            {
                return false;
            }

            GameId key = value.GameId;
            bool done = false;

            // The entries between the node's slot i and `end` (exclusive of both) have been passed but not yet
            // shifted into place.
            int end = i;
            bool forward = moving.Score < newScore;
            try
            {
                if (forward)
                {
                    while (true)
                    {
                        Entry[] block = _blocks[b];
                        int count = _counts[b];
                        end = i + 1;
                        while (end < count)
                        {
                            ref Entry next = ref block[end];
                            if (!(next.Score < newScore || (next.Score == newScore && key.CompareTo(_list.KeyOf(next)) > 0)))
                            {
                                break;
                            }

                            if ((next.Meta & mask) != 0)
                            {
                                reactor!.Pass(moving, in next, true, onX, _list);
                            }

                            end++;
                        }

                        block.AsSpan(i + 1, end - i - 1).CopyTo(block.AsSpan(i));
                        i = end - 1;
                        end = i + 1;
                        if (i + 1 < count || b + 1 == _blockCount)
                        {
                            break;
                        }

                        ref Entry first = ref _blocks[b + 1][0];
                        if (!(first.Score < newScore || (first.Score == newScore && key.CompareTo(_list.KeyOf(first)) > 0)))
                        {
                            break;
                        }

                        if ((first.Meta & mask) != 0)
                        {
                            reactor!.Pass(moving, in first, true, onX, _list);
                        }

                        block[i] = first;
                        b++;
                        i = 0;
                    }
                }
                else
                {
                    while (true)
                    {
                        Entry[] block = _blocks[b];
                        end = i - 1;
                        while (end >= 0)
                        {
                            ref Entry prev = ref block[end];
                            if (!(newScore < prev.Score || (newScore == prev.Score && _list.KeyOf(prev).CompareTo(key) > 0)))
                            {
                                break;
                            }

                            if ((prev.Meta & mask) != 0)
                            {
                                reactor!.Pass(moving, in prev, false, onX, _list);
                            }

                            end--;
                        }

                        block.AsSpan(end + 1, i - end - 1).CopyTo(block.AsSpan(end + 2));
                        i = end + 1;
                        end = i - 1;
                        if (i > 0 || b == 0)
                        {
                            break;
                        }

                        ref Entry last = ref _blocks[b - 1][_counts[b - 1] - 1];
                        if (!(newScore < last.Score || (newScore == last.Score && _list.KeyOf(last).CompareTo(key) > 0)))
                        {
                            break;
                        }

                        if ((last.Meta & mask) != 0)
                        {
                            reactor!.Pass(moving, in last, false, onX, _list);
                        }

                        block[0] = last;
                        b--;
                        i = _counts[b] - 1;
                    }
                }

                moving.Score = newScore;
                done = true;
            }
            finally
            {
                // Where a reaction threw, the node stays where the walk stopped, with its old score: the entries
                // passed before it are shifted into place.
                Entry[] block = _blocks[b];
                if (forward && end > i + 1)
                {
                    block.AsSpan(i + 1, end - i - 1).CopyTo(block.AsSpan(i));
                    i = end - 1;
                }
                else if (!forward && end < i - 1)
                {
                    block.AsSpan(end + 1, i - end - 1).CopyTo(block.AsSpan(end + 2));
                    i = end + 1;
                }

                block[i] = moving;
                hint = new Position(b, i);
            }

            return done;
        }

        // The first block whose last entry is not before (score, key), or the last block.
        private int BlockOf(long score, GameId key)
        {
            int lo = 0;
            int hi = _blockCount - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (_list.Before(_blocks[mid][_counts[mid] - 1], score, key))
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            return lo;
        }

        // The first index in the block not before (score, key); the count when all are.
        private int IndexIn(int b, long score, GameId key)
        {
            Entry[] entries = _blocks[b];
            int lo = 0;
            int hi = _counts[b];
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (_list.Before(entries[mid], score, key))
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            return lo;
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
    }
}

/// <summary>What a moving node does on passing another node's entry.</summary>
internal interface IAxisReactor
{
    void Pass(in AxisList.Entry moving, in AxisList.Entry passed, bool forward, bool onX, AxisList list);
}
