using KivoCats.Engine.Core;

namespace KivoCats.Engine.Physics;

/// <summary>
/// Finds the touching trigger pairs of this frame and compares them with last frame's: new pairs get Enter, kept
/// pairs Stay, lost pairs Exit. A collider that is disabled or destroyed while touching gets its Exit on the next
/// step, as does its partner. After every callback the partner is checked again, since a callback may destroy or
/// disable either object.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider2D> colliders = new();
    private readonly Dictionary<long, (Collider2D a, Collider2D b)> previous = new();
    private readonly Dictionary<long, (Collider2D a, Collider2D b)> current = new();
    private readonly List<(Collider2D a, Collider2D b, int kind)> events = new();
    // ignored[a][b]: objects tagged a and b never touch; indexed by tag number, grown as tags are ignored.
    private bool[][] ignored = [];
    private bool sweepOnY;
    private bool switchAxis;
    private int stepsSinceProbe;
    private readonly List<Collider2D> probe = new();
    private readonly List<List<Collider2D>> groups = new();
    private readonly List<List<Collider2D>> probeGroups = new();
    private readonly List<float> groupLongest = new();
    private readonly List<float> probeLongest = new();

    /// <summary>Steps between two counts of what the other sweep axis would cost.</summary>
    private const int ProbeInterval = 30;

    /// <summary>A tag's colliders are few against another's when they are fewer than an eighth: then each is looked up.</summary>
    private const int SmallGroup = 8;
    // Comparisons, not comparers: sorting with a comparer object makes a delegate of it (64 bytes) every time.
    private static readonly Comparison<Collider2D> ByLeftEdge = static (a, b) => a.bounds.x.CompareTo(b.bounds.x);
    private static readonly Comparison<Collider2D> ByBottomEdge = static (a, b) => a.bounds.y.CompareTo(b.bounds.y);
    private readonly List<Behaviour> receivers = new();

    public int ColliderCount => colliders.Count;

    public int ContactCount => previous.Count;

    public void Add(Collider2D c)
    {
        if (c.ListIndex >= 0)
        {
            return;
        }
        c.ListIndex = colliders.Count;
        colliders.Add(c);
    }

    public void Remove(Collider2D c)
    {
        var i = c.ListIndex;
        if (i < 0)
        {
            return;
        }
        var last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].ListIndex = i;
        colliders.RemoveAt(last);
        c.ListIndex = -1;
    }

    /// <summary>Pairs of colliders the last step looked at (bench figures: the sweep should keep this near the contacts).</summary>
    public int PairsVisited { get; private set; }

    /// <summary>Colliders with these two tags never report contacts (notes do not touch notes).</summary>
    public void IgnoreTags(string tagA, string tagB)
    {
        var a = TagIds.Of(tagA);
        var b = TagIds.Of(tagB);
        var size = Math.Max(a, b) + 1;
        if (ignored.Length < size)
        {
            var grown = new bool[size][];
            for (var i = 0; i < size; i++)
            {
                grown[i] = new bool[size];
                if (i < ignored.Length)
                {
                    ignored[i].CopyTo(grown[i], 0);
                }
            }
            ignored = grown;
        }
        ignored[a][b] = true;
        ignored[b][a] = true;
    }

    private bool Ignored(int a, int b) => a < ignored.Length && b < ignored.Length && ignored[a][b];

    private static long PairKey(Collider2D a, Collider2D b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Sweep and prune along the axis that separates the colliders, one tag against another. The notes of a lane
    /// all share one x, so a sweep along x met every note of a lane with every other (23,054 pairs a frame at 72
    /// notes a second); along y, and with tag pairs that never touch (notes and notes) never swept at all, a
    /// note meets only the floor, the bar or a mouth it is near. Which axis is better is measured, not guessed:
    /// every <see cref="ProbeInterval"/> steps the pairs the other axis would visit are counted, and the sweep
    /// moves to it when it would visit clearly fewer. Sorting is an insertion sort, linear while the order barely
    /// changes from frame to frame (notes fall together); a change of axis sorts once in full.
    /// </summary>
    public void Step()
    {
        var n = colliders.Count;
        for (var i = 0; i < n; i++)
        {
            colliders[i].UpdateBounds();
        }
        var onY = sweepOnY;
        if (switchAxis)
        {
            switchAxis = false;
            onY = sweepOnY = !sweepOnY;
            colliders.Sort(onY ? ByBottomEdge : ByLeftEdge);
        }
        else
        {
            InsertionSort(onY);
        }
        for (var i = 0; i < n; i++)
        {
            colliders[i].ListIndex = i;
        }
        current.Clear();
        Distribute(colliders, groups, groupLongest, onY);
        var visited = SweepGroups(groups, groupLongest, onY, record: true, int.MaxValue);
        PairsVisited = visited;
        if (++stepsSinceProbe >= ProbeInterval && n > 1)
        {
            stepsSinceProbe = 0;
            probe.Clear();
            probe.AddRange(colliders);
            probe.Sort(onY ? ByLeftEdge : ByBottomEdge);
            Distribute(probe, probeGroups, probeLongest, !onY);
            // A margin, so that two axes about as good do not take turns; counting stops once it cannot win.
            var worthIt = visited * 3 / 4;
            switchAxis = SweepGroups(probeGroups, probeLongest, !onY, record: false, worthIt) < worthIt;
            probe.Clear();
            Distribute(probe, probeGroups, probeLongest, !onY);
        }
        events.Clear();
        foreach (var kv in current)
        {
            events.Add((kv.Value.a, kv.Value.b, previous.ContainsKey(kv.Key) ? 1 : 0));
        }
        foreach (var kv in previous)
        {
            if (!current.ContainsKey(kv.Key))
            {
                events.Add((kv.Value.a, kv.Value.b, 2));
            }
        }
        previous.Clear();
        foreach (var kv in current)
        {
            previous[kv.Key] = kv.Value;
        }
        // Enters and stays first, exits last, each in a stable order.
        foreach (var e in events)
        {
            Deliver(e.a, e.b, e.kind);
        }
        events.Clear();
    }

    // Splits colliders sorted along the axis into one list per tag, each still sorted, and notes each list's
    // longest extent along the axis.
    private static void Distribute(List<Collider2D> sorted, List<List<Collider2D>> into, List<float> longest, bool onY)
    {
        foreach (var g in into)
        {
            g.Clear();
        }
        for (var i = 0; i < longest.Count; i++)
        {
            longest[i] = 0f;
        }
        foreach (var c in sorted)
        {
            var tag = c.gameObject.TagId;
            while (into.Count <= tag)
            {
                into.Add(new List<Collider2D>());
                longest.Add(0f);
            }
            into[tag].Add(c);
            longest[tag] = MathF.Max(longest[tag], High(c, onY) - Low(c, onY));
        }
    }

    // Sweeps every pair of tags that may touch; returns the pairs looked at (stopping past the limit).
    private int SweepGroups(List<List<Collider2D>> byTag, List<float> longest, bool onY, bool record, int limit)
    {
        var visits = 0;
        for (var ta = 0; ta < byTag.Count && visits < limit; ta++)
        {
            var a = byTag[ta];
            if (a.Count == 0)
            {
                continue;
            }
            for (var tb = ta; tb < byTag.Count && visits < limit; tb++)
            {
                var b = byTag[tb];
                if (b.Count == 0 || Ignored(ta, tb))
                {
                    continue;
                }
                if (ta == tb)
                {
                    visits += SweepOne(a, onY, record);
                }
                else if (a.Count * SmallGroup < b.Count)
                {
                    visits += SweepFew(a, b, longest[tb], onY, record);
                }
                else if (b.Count * SmallGroup < a.Count)
                {
                    visits += SweepFew(b, a, longest[ta], onY, record);
                }
                else
                {
                    visits += SweepTwo(a, b, onY, record);
                }
            }
        }
        return visits;
    }

    private int SweepOne(List<Collider2D> list, bool onY, bool record)
    {
        var visits = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var max = High(a, onY);
            for (var j = i + 1; j < list.Count && Low(list[j], onY) < max; j++)
            {
                visits++;
                if (record)
                {
                    Test(a, list[j]);
                }
            }
        }
        return visits;
    }

    // Two sorted lists walked together: each collider, taken in order of its low edge, meets the colliders of the
    // other list that start before it ends, so each pair that overlaps along the axis is met once.
    private int SweepTwo(List<Collider2D> first, List<Collider2D> second, bool onY, bool record)
    {
        var visits = 0;
        int i = 0, j = 0;
        while (i < first.Count && j < second.Count)
        {
            if (Low(first[i], onY) < Low(second[j], onY))
            {
                var a = first[i++];
                var max = High(a, onY);
                for (var k = j; k < second.Count && Low(second[k], onY) < max; k++)
                {
                    visits++;
                    if (record)
                    {
                        Test(a, second[k]);
                    }
                }
            }
            else
            {
                var b = second[j++];
                var max = High(b, onY);
                for (var k = i; k < first.Count && Low(first[k], onY) < max; k++)
                {
                    visits++;
                    if (record)
                    {
                        Test(first[k], b);
                    }
                }
            }
        }
        return visits;
    }

    // A pair is kept older collider first, so who hears of it first does not hang on the sweep's axis.
    // A handful of colliders (the floor, the bar, a mouth) against a long sorted list (the notes): each of the few
    // looks up, by binary search, the stretch of the list whose low edges could reach it, instead of walking the
    // whole list once per tag pair. The stretch starts the list's longest extent below the few's low edge.
    private int SweepFew(List<Collider2D> few, List<Collider2D> many, float longest, bool onY, bool record)
    {
        var visits = 0;
        foreach (var a in few)
        {
            var low = Low(a, onY);
            var high = High(a, onY);
            for (var k = FirstAtOrAbove(many, low - longest, onY); k < many.Count && Low(many[k], onY) < high; k++)
            {
                if (High(many[k], onY) <= low)
                {
                    continue;
                }
                visits++;
                if (record)
                {
                    Test(a, many[k]);
                }
            }
        }
        return visits;
    }

    private static int FirstAtOrAbove(List<Collider2D> sorted, float value, bool onY)
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Low(sorted[mid], onY) < value)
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

    private void Test(Collider2D a, Collider2D b)
    {
        if (a.gameObject != b.gameObject && a.bounds.Overlaps(b.bounds) && a.Overlaps(b))
        {
            current[PairKey(a, b)] = a.Id < b.Id ? (a, b) : (b, a);
        }
    }

    private static float Low(Collider2D c, bool onY) => onY ? c.bounds.y : c.bounds.x;

    private static float High(Collider2D c, bool onY) => onY ? c.bounds.yMax : c.bounds.xMax;

    private void InsertionSort(bool onY)
    {
        for (var i = 1; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var key = onY ? c.bounds.y : c.bounds.x;
            var j = i - 1;
            while (j >= 0 && (onY ? colliders[j].bounds.y : colliders[j].bounds.x) > key)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }
            colliders[j + 1] = c;
        }
    }

    private void Deliver(Collider2D a, Collider2D b, int kind)
    {
        if (kind == 2)
        {
            // An exit reaches whichever side is still alive, even when the other was destroyed.
            if (Alive(a))
            {
                Send(a, b, kind);
            }
            if (Alive(b))
            {
                Send(b, a, kind);
            }
            return;
        }
        if (!Touchable(a) || !Touchable(b))
        {
            return;
        }
        Send(a, b, kind);
        if (Touchable(a) && Touchable(b))
        {
            Send(b, a, kind);
        }
    }

    private static bool Alive(Collider2D c) => c.IsAlive && !c.DestroyRequested && !c.gameObject.DestroyRequested;

    private static bool Touchable(Collider2D c) => Alive(c) && c.isActiveAndEnabled;

    private void Send(Collider2D self, Collider2D other, int kind)
    {
        receivers.Clear();
        var bit = 1 << kind;
        var comps = self.gameObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && (b.TriggerCallbacks & bit) != 0 && b.isActiveAndEnabled && !b.DestroyRequested)
            {
                receivers.Add(b);
            }
        }
        for (var i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (kind != 2 && (!Touchable(other) || !Touchable(self)))
            {
                return;
            }
            try
            {
                switch (kind)
                {
                    case 0:
                        b.OnTriggerEnter2D(other);
                        break;
                    case 1:
                        b.OnTriggerStay2D(other);
                        break;
                    default:
                        b.OnTriggerExit2D(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Logging.Log.Error("Trigger callback of " + b + " failed: " + e);
            }
        }
        receivers.Clear();
    }

    public void Clear()
    {
        colliders.Clear();
        previous.Clear();
        current.Clear();
        // The per-tag lists hold last step's colliders; a cleared world must not keep them alive.
        foreach (var g in groups)
        {
            g.Clear();
        }
    }
}
