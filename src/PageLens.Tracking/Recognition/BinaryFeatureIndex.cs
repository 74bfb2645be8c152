namespace PageLens.Tracking.Recognition;

/// <summary>
/// Locality-sensitive hash index over the binary features of every target of a dataset: each of
/// <c>tables</c> tables hashes a descriptor to <c>bits</c> of its 256 bits, so a look-up touches a
/// few small buckets instead of every target. Cost grows with bucket occupancy, which stays low
/// up to a few thousand targets with the key length growing with the dataset.
/// </summary>
public sealed class BinaryFeatureIndex
{
    private readonly ulong[] _descriptors;
    // Which target each feature is of and where on it, side by side: a query reads these for
    // features all over the dataset, and one 16-byte read instead of one from each of four arrays
    // took a third off its time among a thousand targets.
    private readonly Spot[] _spots;
    private readonly int[][] _bitPositions;
    private readonly int[][] _bucketStart;
    private readonly int[][] _entries;
    private readonly int _bits;
    private readonly int _count;
    private readonly int _maxBucket;

    /// <summary>
    /// Buckets longer than this are passed over. ORB bits are far from even on printed pages, so
    /// with a thousand targets' features a true neighbour's bucket is often several times the
    /// mean; a floor of 32 left a drawn page 1-5 of its 60 matches among a thousand targets
    /// (against 60-120 among ten), a floor of 128 keeps most of them for a fraction of the frame's time.
    /// </summary>
    private const int MaxBucketFloor = 128;
    // One query's candidates, their distances and spots, reused from frame to frame.
    [ThreadStatic] private static int[]? t_candidates;
    [ThreadStatic] private static int[]? t_distances;
    [ThreadStatic] private static Spot[]? t_spots;
    private readonly int[] _targetStart;

    /// <summary>
    /// Key length (at about four features per bucket) from which the index doubles its tables.
    /// A blurred or steep page's spot is often 50 of 256 bits from its reference, and an 18-bit key
    /// of such bits keeps the pair together in one table in fifty: among a thousand targets ten
    /// tables left such a page too few votes to be shortlisted where ten targets found it. Twenty
    /// tables with keys one bit longer scan about 1.8 times the entries and brought the share of
    /// those pages found to that of an exhaustive search; below this size ten tables already did.
    /// </summary>
    public const int LargeKeyBits = 17;

    /// <param name="tables">Hash tables; 0 chooses by the dataset's size.</param>
    /// <param name="bits">Key length; 0 chooses by the dataset's size.</param>
    public BinaryFeatureIndex(IReadOnlyList<BinaryFeatures> targets, int tables = 0, int bits = 0, int seed = 1234)
    {
        _count = targets.Sum(t => t.Count);
        // About four features per bucket: shorter keys miss fewer true neighbours, longer ones keep
        // buckets small as the dataset grows.
        int fitting = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(1, _count) / 4.0)), 10, 20);
        bool large = fitting >= LargeKeyBits;
        if (tables <= 0)
        {
            tables = large ? 20 : 10;
        }

        if (bits <= 0)
        {
            bits = large ? fitting + 1 : fitting;
        }

        _bits = bits;
        _descriptors = new ulong[_count * BinaryFeatures.WordsPerDescriptor];
        _spots = new Spot[_count];
        int at = 0;
        _targetStart = new int[targets.Count + 1];
        for (int t = 0; t < targets.Count; t++)
        {
            _targetStart[t] = at;
            var f = targets[t];
            Array.Copy(f.Descriptors, 0, _descriptors, at * BinaryFeatures.WordsPerDescriptor, f.Descriptors.Length);
            for (int i = 0; i < f.Count; i++) { _spots[at + i] = new Spot(t, i, f.Points[i].X, f.Points[i].Y); }
            at += f.Count;
        }
        _targetStart[targets.Count] = at;
        TargetCount = targets.Count;

        // Hash on the most balanced bits only: many ORB bits are nearly constant on printed pages,
        // and keys made of them pile most features into a few huge buckets.
        var ones = new int[256];
        for (int i = 0; i < _count; i++)
        {
            for (int b = 0; b < 256; b++)
            {
                ones[b] += (int)((_descriptors[i * BinaryFeatures.WordsPerDescriptor + (b >> 6)] >> (b & 63)) & 1UL);
            }
        }

        var pool = Enumerable.Range(0, 256).OrderBy(b => Math.Abs(ones[b] - _count / 2.0)).ThenBy(b => b).Take(Math.Max(bits * 3, 96)).ToArray();
        _maxBucket = Math.Max(MaxBucketFloor, 6 * _count >> bits);

        var rng = new Random(seed);
        _bitPositions = new int[tables][];
        _bucketStart = new int[tables][];
        _entries = new int[tables][];
        int buckets = 1 << bits;
        for (int l = 0; l < tables; l++)
        {
            _bitPositions[l] = pool.OrderBy(_ => rng.Next()).Take(bits).ToArray();
            var keys = new int[_count];
            var start = new int[buckets + 1];
            for (int i = 0; i < _count; i++) { keys[i] = Key(_descriptors, i, _bitPositions[l]); start[keys[i] + 1]++; }
            for (int b = 0; b < buckets; b++)
            {
                start[b + 1] += start[b];
            }

            var fill = (int[])start.Clone();
            var entries = new int[_count];
            for (int i = 0; i < _count; i++)
            {
                entries[fill[keys[i]]++] = i;
            }

            _bucketStart[l] = start;
            _entries[l] = entries;
        }
    }

    public int TargetCount { get; }
    public int FeatureCount => _count;

    /// <summary>Bits differing between a query's four words and the descriptor at <paramref name="w"/>, read without bounds checks.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int Distance(ulong q0, ulong q1, ulong q2, ulong q3, ref ulong w) =>
        System.Numerics.BitOperations.PopCount(q0 ^ w)
        + System.Numerics.BitOperations.PopCount(q1 ^ System.Runtime.CompilerServices.Unsafe.Add(ref w, 1))
        + System.Numerics.BitOperations.PopCount(q2 ^ System.Runtime.CompilerServices.Unsafe.Add(ref w, 2))
        + System.Numerics.BitOperations.PopCount(q3 ^ System.Runtime.CompilerServices.Unsafe.Add(ref w, 3));

    private static int Key(ulong[] words, int index, int[] positions)
    {
        int o = index * BinaryFeatures.WordsPerDescriptor;
        int key = 0;
        for (int k = 0; k < positions.Length; k++)
        {
            int p = positions[k];
            key = (key << 1) | (int)((words[o + (p >> 6)] >> (p & 63)) & 1UL);
        }
        return key;
    }

    /// <summary>
    /// Nearest target feature for each frame feature among targets whose <paramref name="searchable"/>
    /// flag is set, kept when close enough and clearly better than the runner-up within the same
    /// target (ratio test). A runner-up from another target says nothing about this match: with a
    /// thousand targets some other picture nearly always has a similar spot, and comparing across
    /// targets would throw away most true matches as the dataset grows.
    /// </summary>
    public void Query(BinaryFeatures frame, bool[] searchable, List<FeatureMatch> matches,
        int maxDistance = 64, float ratio = 0.8f)
    {
        matches.Clear();
        if (_count == 0 || frame.Count == 0)
        {
            return;
        }

        int tables = _bitPositions.Length;
        int room = tables * _maxBucket;
        var found = t_candidates;
        if (found == null || found.Length < room) { found = t_candidates = new int[room]; t_distances = new int[room]; t_spots = new Spot[room]; }
        var dist = t_distances!;
        var spot = t_spots!;
        var slots = new Slots();
        ulong[] q = frame.Descriptors;
        ref ulong all = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_descriptors);
        ref Spot spots = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_spots);
        var bucketFrom = new int[tables];
        var bucketTo = new int[tables];
        for (int fi = 0; fi < frame.Count; fi++)
        {
            slots.Clear();
            int n = 0;
            // Every table's bucket bounds first, then the buckets: the bounds are a read far into a
            // large array per table, and asked for together they arrive together.
            for (int l = 0; l < tables; l++)
            {
                int key = Key(q, fi, _bitPositions[l]);
                bucketFrom[l] = _bucketStart[l][key];
                bucketTo[l] = _bucketStart[l][key + 1];
            }

            for (int l = 0; l < tables; l++)
            {
                int from = bucketFrom[l], to = bucketTo[l];
                // An overfull bucket holds bland, repeated texture: costly to scan, rarely decisive.
                if (to - from > _maxBucket)
                {
                    continue;
                }

                // No prefilter: bucket-mates share the key's bits and are mostly near neighbours
                // (the descriptor's first word let 93 % through among a thousand targets), and a
                // prefilter word per entry and table cost a third of the index's memory.
                Array.Copy(_entries[l], from, found, n, to - from);
                n += to - from;
            }

            // The candidates' descriptors and spots lie all over memory: read in a loop of their own,
            // with no decision between one and the next, those reads overlap instead of waiting in turn.
            int o = fi * BinaryFeatures.WordsPerDescriptor;
            ulong q0 = q[o], q1 = q[o + 1], q2 = q[o + 2], q3 = q[o + 3];
            for (int i = 0; i < n; i++)
            {
                ref ulong w = ref System.Runtime.CompilerServices.Unsafe.Add(ref all, found[i] * BinaryFeatures.WordsPerDescriptor);
                dist[i] = Distance(q0, q1, q2, q3, ref w);
                spot[i] = System.Runtime.CompilerServices.Unsafe.Add(ref spots, found[i]);
            }

            // A feature found through several tables is offered again; the slots take it for its own twin.
            for (int i = 0; i < n; i++)
            {
                if (dist[i] <= RivalDistance && searchable[spot[i].Target])
                {
                    slots.Offer(found[i], dist[i], spot[i]);
                }
            }
            slots.Emit(fi, maxDistance, ratio, matches);
        }
    }

    /// <summary>
    /// Every frame feature against every feature of one target, with the same acceptance rule.
    /// The shared index finds which targets are in view; hashing misses a share of true
    /// neighbours that grows with the dataset, so the few candidates worth verifying are matched
    /// in full. The cost is that of one target, whatever the dataset's size.
    /// Matches that fail the ratio test but pass <paramref name="ambiguousRatio"/> are kept,
    /// marked ambiguous: a soft or small picture has few distinct spots, and the true match of
    /// one of them often has a runner-up nearly as close.
    /// </summary>
    public void MatchTarget(BinaryFeatures frame, int target, List<FeatureMatch> matches, int maxDistance = 64, float ratio = 0.8f,
        float ambiguousRatio = 0f)
    {
        matches.Clear();
        if ((uint)target >= (uint)TargetCount)
        {
            return;
        }

        ulong[] q = frame.Descriptors;
        int from = _targetStart[target], to = _targetStart[target + 1];
        // The inner loop runs a million times per candidate: walk the descriptors by reference,
        // without a bounds check per word (from..to lies inside the array by construction).
        ref ulong words = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(_descriptors);
        for (int fi = 0; fi < frame.Count; fi++)
        {
            int best = int.MaxValue, second = int.MaxValue, bestId = -1;
            int o = fi * BinaryFeatures.WordsPerDescriptor;
            ulong q0 = q[o], q1 = q[o + 1], q2 = q[o + 2], q3 = q[o + 3];
            for (int id = from; id < to; id++)
            {
                ref ulong w = ref System.Runtime.CompilerServices.Unsafe.Add(ref words, id * BinaryFeatures.WordsPerDescriptor);
                // All four words every time: on ORB descriptors a quarter of the bits rules out only
                // about two candidates in five, and the branch cost more than the three words it saved.
                int d = Distance(q0, q1, q2, q3, ref w);
                if (d >= second)
                {
                    continue;
                }

                if (d < best)
                {
                    if (bestId >= 0 && !Twins(id, bestId))
                    {
                        second = best;
                    }

                    best = d;
                    bestId = id;
                }
                else if (!Twins(id, bestId))
                {
                    second = d;
                }
            }
            if (bestId < 0 || best > maxDistance)
            {
                continue;
            }

            bool ambiguous = second != int.MaxValue && best >= ratio * second;
            if (ambiguous && (ambiguousRatio <= ratio || best >= ambiguousRatio * second))
            {
                continue;
            }

            matches.Add(new FeatureMatch(fi, target, _spots[bestId].Feature, best, ambiguous));
        }
    }

    /// <summary>
    /// The few targets nearest to one query so far, each with its closest spot and the closest
    /// other spot (the ratio test's runner-up). Constant work per candidate, so a query costs the
    /// same however many targets its buckets hold.
    /// </summary>
    private sealed class Slots
    {
        private const int Size = TargetsPerFeature + 2;
        private readonly Spot[] _spot = new Spot[Size];
        private readonly int[] _bestId = new int[Size];
        private readonly int[] _best = new int[Size];
        private readonly int[] _second = new int[Size];
        private int _used;

        public void Clear() => _used = 0;

        public void Offer(int id, int d, in Spot spot)
        {
            for (int j = 0; j < _used; j++)
            {
                if (_spot[j].Target != spot.Target)
                {
                    continue;
                }

                if (d < _best[j])
                {
                    if (!Twins(spot, _spot[j]))
                    {
                        _second[j] = _best[j];
                    }

                    _best[j] = d;
                    _bestId[j] = id;
                    _spot[j] = spot;
                }
                else if (d < _second[j] && !Twins(spot, _spot[j]))
                {
                    _second[j] = d;
                }
                return;
            }
            int slot = _used;
            if (_used == Size)
            {
                // Full: the new target replaces the furthest, if it is nearer. Its earlier spots were
                // not kept, so its runner-up may be missed; the verifier still judges the target.
                slot = 0;
                for (int j = 1; j < Size; j++)
                {
                    if (_best[j] > _best[slot])
                    {
                        slot = j;
                    }
                }

                if (d >= _best[slot])
                {
                    return;
                }
            }
            else
            {
                _used++;
            }
            _spot[slot] = spot;
            _bestId[slot] = id;
            _best[slot] = d;
            _second[slot] = int.MaxValue;
        }

        public void Emit(int fi, int maxDistance, float ratio, List<FeatureMatch> matches)
        {
            for (int k = 0; k < TargetsPerFeature; k++)
            {
                int pick = -1;
                for (int j = 0; j < _used; j++)
                {
                    if (_best[j] <= maxDistance && (pick < 0 || _best[j] < _best[pick] || (_best[j] == _best[pick] && _bestId[j] < _bestId[pick])))
                    {
                        pick = j;
                    }
                }

                if (pick < 0)
                {
                    return;
                }

                int best = _best[pick];
                _best[pick] = int.MaxValue;
                if (_second[pick] != int.MaxValue && best >= ratio * _second[pick])
                {
                    continue;
                }

                matches.Add(new FeatureMatch(fi, _spot[pick].Target, _spot[pick].Feature, best));
            }
        }
    }

    /// <summary>
    /// Most targets one frame feature votes for. A spot of a true page often has a slightly closer
    /// chance twin in one of a thousand other pictures; voting for a few keeps the true vote.
    /// </summary>
    public const int TargetsPerFeature = 2;

    private readonly record struct Spot(int Target, int Feature, float X, float Y);

    private bool Twins(int a, int b) => Twins(_spots[a], _spots[b]);

    private static bool Twins(in Spot a, in Spot b)
    {
        if (a.Target != b.Target)
        {
            return false;
        }

        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy < TwinRadius * TwinRadius;
    }

    /// <summary>
    /// Candidates further than this can neither match nor be a runner-up that fails one
    /// (a match is at most 64 bits away, and 64 / 0.8 = 80).
    /// </summary>
    private const int RivalDistance = 80;

    /// <summary>Reference features closer than this (pixels) are one spot seen in two views.</summary>
    public const float TwinRadius = 6f;

    /// <summary>Exhaustive matching with the same acceptance rule: the baseline the index is measured against.</summary>
    public void QueryBruteForce(BinaryFeatures frame, bool[] searchable, List<FeatureMatch> matches,
        int maxDistance = 64, float ratio = 0.8f)
    {
        matches.Clear();
        ulong[] q = frame.Descriptors;
        var best = new int[TargetCount];
        var bestId = new int[TargetCount];
        var second = new int[TargetCount];
        var ids = new int[TargetCount];
        var dists = new int[TargetCount];
        for (int fi = 0; fi < frame.Count; fi++)
        {
            Array.Fill(best, int.MaxValue);
            Array.Fill(second, int.MaxValue);
            for (int id = 0; id < _count; id++)
            {
                int t = _spots[id].Target;
                if (!searchable[t])
                {
                    continue;
                }

                int d = BinaryFeatures.Hamming(q, fi, _descriptors, id);
                if (d < best[t])
                {
                    if (best[t] != int.MaxValue && !Twins(id, bestId[t]))
                    {
                        second[t] = best[t];
                    }

                    best[t] = d;
                    bestId[t] = id;
                }
                else if (d < second[t] && !Twins(id, bestId[t]))
                {
                    second[t] = d;
                }
            }
            // Each target's best and runner-up as a two-entry candidate list, so the choice is the index's own.
            int n = 0;
            for (int t = 0; t < TargetCount; t++)
            {
                if (best[t] > maxDistance)
                {
                    continue;
                }

                ids[n] = bestId[t];
                dists[n++] = best[t];
            }
            Array.Sort(dists, ids, 0, n);
            int picked = 0;
            for (int i = 0; i < n && picked < TargetsPerFeature; i++, picked++)
            {
                int t = _spots[ids[i]].Target;
                if (second[t] != int.MaxValue && dists[i] >= ratio * second[t])
                {
                    continue;
                }

                matches.Add(new FeatureMatch(fi, t, _spots[ids[i]].Feature, dists[i]));
            }
        }
    }
}
