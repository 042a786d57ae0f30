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
    // The colliders, one group per tag (indexed by tag number), each kept sorted along the sweep axis from step
    // to step: a dense field's notes share one tag, and sorting and sweeping them inside their own group spares
    // splitting the whole list up again every step.
    private readonly List<Group> groups = new();
    private readonly List<Group> probeGroups = new();
    private readonly List<Collider2D> retagged = new();
    private Dictionary<long, (Collider2D a, Collider2D b)> previous = new();
    private Dictionary<long, (Collider2D a, Collider2D b)> current = new();
    private readonly List<(Collider2D a, Collider2D b, int kind)> events = new();
    // ignored[a][b]: objects tagged a and b never touch; indexed by tag number, grown as tags are ignored.
    private bool[][] ignored = [];
    private bool sweepOnY;
    private bool switchAxis;
    private int stepsSinceProbe;
    private int colliderCount;

    /// <summary>Steps between two counts of what the other sweep axis would cost.</summary>
    private const int ProbeInterval = 30;

    /// <summary>A tag's colliders are few against another's when they are fewer than an eighth: then each is looked up.</summary>
    private const int SmallGroup = 8;
    private readonly List<Behaviour> receivers = new();

    public int ColliderCount => colliderCount;

    public int ContactCount => previous.Count;

    public void Add(Collider2D c)
    {
        if (c.ListIndex >= 0)
        {
            return;
        }
        GroupOf(groups, c.gameObject.TagId).Add(c);
        colliderCount++;
    }

    public void Remove(Collider2D c)
    {
        if (c.ListIndex < 0)
        {
            return;
        }
        groups[c.GroupTag].RemoveAt(c.ListIndex);
        colliderCount--;
    }

    private static Group GroupOf(List<Group> list, int tag)
    {
        while (list.Count <= tag)
        {
            list.Add(new Group(list.Count));
        }
        return list[tag];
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
        var onY = sweepOnY;
        var fullSort = switchAxis;
        if (switchAxis)
        {
            switchAxis = false;
            onY = sweepOnY = !sweepOnY;
        }
        for (var g = 0; g < groups.Count; g++)
        {
            if (groups[g].UpdateBounds(onY, !fullSort, retagged))
            {
                // An object whose tag changed since the last step moves to its new tag's group.
                foreach (var c in retagged)
                {
                    groups[c.GroupTag].RemoveAt(c.ListIndex);
                    var into = GroupOf(groups, c.gameObject.TagId);
                    into.Add(c);
                    into.Longest = MathF.Max(into.Longest, onY ? c.bounds.yMax - c.bounds.y : c.bounds.xMax - c.bounds.x);
                }
                retagged.Clear();
                // Moved ones leave holes filled from the end, and a group further on may have taken some in
                // unmeasured: the edges are taken again.
                fullSort = true;
                for (var again = 0; again < groups.Count; again++)
                {
                    groups[again].TakeEdges(onY);
                }
            }
        }
        if (fullSort)
        {
            foreach (var group in groups)
            {
                group.SortFully();
            }
        }
        current.Clear();
        var visited = SweepGroups(groups, onY, record: true, int.MaxValue);
        PairsVisited = visited;
        if (++stepsSinceProbe >= ProbeInterval && colliderCount > 1)
        {
            stepsSinceProbe = 0;
            for (var g = 0; g < groups.Count; g++)
            {
                GroupOf(probeGroups, g).CopySortedFrom(groups[g], !onY);
            }
            // A margin, so that two axes about as good do not take turns; counting stops once it cannot win.
            var worthIt = visited * 3 / 4;
            switchAxis = SweepGroups(probeGroups, !onY, record: false, worthIt) < worthIt;
            foreach (var g in probeGroups)
            {
                g.Forget();
            }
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
        // This step's pairs are the next step's previous ones; the old set is cleared before the next sweep.
        (previous, current) = (current, previous);
        current.Clear();
        // Enters and stays first, exits last, each in a stable order.
        foreach (var e in events)
        {
            Deliver(e.a, e.b, e.kind);
        }
        events.Clear();
    }

    // Sweeps every pair of tags that may touch; returns the pairs looked at (stopping past the limit).
    private int SweepGroups(List<Group> byTag, bool onY, bool record, int limit)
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
                    visits += SweepFew(a, b, onY, record);
                }
                else if (b.Count * SmallGroup < a.Count)
                {
                    visits += SweepFew(b, a, onY, record);
                }
                else
                {
                    visits += SweepTwo(a, b, onY, record);
                }
            }
        }
        return visits;
    }

    private int SweepOne(Group group, bool onY, bool record)
    {
        var visits = 0;
        var list = group.Items;
        var low = group.Low;
        for (var i = 0; i < group.Count; i++)
        {
            var a = list[i];
            var max = High(a, onY);
            for (var j = i + 1; j < group.Count && low[j] < max; j++)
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
    private int SweepTwo(Group firstGroup, Group secondGroup, bool onY, bool record)
    {
        var visits = 0;
        var first = firstGroup.Items;
        var second = secondGroup.Items;
        var firstLow = firstGroup.Low;
        var secondLow = secondGroup.Low;
        int n1 = firstGroup.Count, n2 = secondGroup.Count;
        int i = 0, j = 0;
        while (i < n1 && j < n2)
        {
            if (firstLow[i] < secondLow[j])
            {
                var a = first[i++];
                var max = High(a, onY);
                for (var k = j; k < n2 && secondLow[k] < max; k++)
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
                for (var k = i; k < n1 && firstLow[k] < max; k++)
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

    // A handful of colliders (the floor, the bar, a mouth) against a long sorted list (the notes): each of the few
    // looks up, by binary search, the stretch of the list whose low edges could reach it, instead of walking the
    // whole list once per tag pair. The stretch starts the list's longest extent below the few's low edge.
    private int SweepFew(Group fewGroup, Group manyGroup, bool onY, bool record)
    {
        var visits = 0;
        var many = manyGroup.Items;
        var manyLow = manyGroup.Low;
        var n = manyGroup.Count;
        for (var f = 0; f < fewGroup.Count; f++)
        {
            var a = fewGroup.Items[f];
            var low = Low(a, onY);
            var high = High(a, onY);
            for (var k = FirstAtOrAbove(manyLow, n, low - manyGroup.Longest); k < n && manyLow[k] < high; k++)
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

    private static int FirstAtOrAbove(float[] sorted, int count, float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (sorted[mid] < value)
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

    // A pair is kept older collider first, so who hears of it first does not hang on the sweep's axis.
    private void Test(Collider2D a, Collider2D b)
    {
        if (a.gameObject != b.gameObject && a.bounds.Overlaps(b.bounds) && a.Overlaps(b))
        {
            current[PairKey(a, b)] = a.Id < b.Id ? (a, b) : (b, a);
        }
    }

    private static float Low(Collider2D c, bool onY) => onY ? c.bounds.y : c.bounds.x;

    private static float High(Collider2D c, bool onY) => onY ? c.bounds.yMax : c.bounds.xMax;

    /// <summary>
    /// The colliders of one tag in order of their low edge along the sweep axis, with those edges in an array of
    /// their own beside them (the sort and the sweeps read the edges, not the colliders), and the group's longest
    /// extent along the axis.
    /// </summary>
    private sealed class Group
    {
        private readonly int tag;

        public Group(int tag) => this.tag = tag;

        public Collider2D[] Items = new Collider2D[4];
        public float[] Low = new float[4];
        public int Count;
        public float Longest;

        public void Add(Collider2D c)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref Low, Count * 2);
            }
            c.GroupTag = tag;
            c.ListIndex = Count;
            Items[Count++] = c;
        }

        public void RemoveAt(int i)
        {
            var c = Items[i];
            var last = --Count;
            Items[i] = Items[last];
            Items[i].ListIndex = i;
            Items[last] = null!;
            c.ListIndex = -1;
        }

        /// <summary>
        /// Brings every collider's bounds up to date and takes its low edge along the axis, in one pass; with
        /// <paramref name="sort"/> it also sorts by insertion as it goes, linear while the order holds from the last
        /// step (the notes fall together), and only the colliders that move learn their new place. Answers true,
        /// with them in <paramref name="retagged"/>, when some have changed their tag.
        /// </summary>
        public bool UpdateBounds(bool onY, bool sort, List<Collider2D> retagged)
        {
            var items = Items;
            var low = Low;
            var n = Count;
            var longest = 0f;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is BoxCollider2D box)
                {
                    box.UpdateBox();
                }
                else
                {
                    c.UpdateBounds();
                }
                var b = c.StepBounds;
                var key = onY ? b.y : b.x;
                var extent = onY ? b.yMax - b.y : b.xMax - b.x;
                if (extent > longest)
                {
                    longest = extent;
                }
                if (c.TagChanged)
                {
                    c.TagChanged = false;
                    if (c.gameObject.TagId != tag)
                    {
                        retagged.Add(c);
                    }
                }
                var j = i - 1;
                if (sort && j >= 0 && low[j] > key)
                {
                    while (j >= 0 && low[j] > key)
                    {
                        items[j + 1] = items[j];
                        items[j + 1].ListIndex = j + 1;
                        low[j + 1] = low[j];
                        j--;
                    }
                    items[j + 1] = c;
                    c.ListIndex = j + 1;
                }
                low[j + 1] = key;
            }
            Longest = longest;
            return retagged.Count > 0;
        }

        /// <summary>Takes the low edges again from the bounds already computed this step.</summary>
        public void TakeEdges(bool onY)
        {
            var longest = 0f;
            for (var i = 0; i < Count; i++)
            {
                var b = Items[i].bounds;
                Low[i] = onY ? b.y : b.x;
                longest = MathF.Max(longest, onY ? b.yMax - b.y : b.xMax - b.x);
            }
            Longest = longest;
        }

        /// <summary>Sorts by the low edges taken, in full (after a change of axis, or of tags).</summary>
        public void SortFully()
        {
            Array.Sort(Low, Items, 0, Count);
            for (var i = 0; i < Count; i++)
            {
                Items[i].ListIndex = i;
            }
        }

        /// <summary>A copy of another group sorted along the other axis, to count what a sweep there would cost.</summary>
        public void CopySortedFrom(Group other, bool onY)
        {
            if (Items.Length < other.Count)
            {
                Items = new Collider2D[other.Items.Length];
                Low = new float[other.Items.Length];
            }
            Count = other.Count;
            var longest = 0f;
            for (var i = 0; i < Count; i++)
            {
                var c = other.Items[i];
                var b = c.bounds;
                Items[i] = c;
                Low[i] = onY ? b.y : b.x;
                longest = MathF.Max(longest, onY ? b.yMax - b.y : b.xMax - b.x);
            }
            Longest = longest;
            Array.Sort(Low, Items, 0, Count);
        }

        /// <summary>Lets go of the colliders (a copy, or a cleared world), so that they are not kept alive here.</summary>
        public void Forget()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    private void Deliver(Collider2D a, Collider2D b, int kind)
    {
        // A note resting in a cat's reach stays in contact every frame; when neither side listens for that, there
        // is nothing to deliver.
        var bit = 1 << kind;
        if ((a.gameObject.TriggerListeners & bit) == 0 && (b.gameObject.TriggerListeners & bit) == 0)
        {
            return;
        }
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
        if ((self.gameObject.TriggerListeners & bit) == 0)
        {
            return;
        }
        var comps = self.gameObject.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].AsBehaviour is { } b && (b.TriggerCallbacks & bit) != 0 && b.isActiveAndEnabled && !b.DestroyRequested)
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
        foreach (var g in groups)
        {
            for (var i = 0; i < g.Count; i++)
            {
                g.Items[i].ListIndex = -1;
            }
            g.Forget();
        }
        colliderCount = 0;
        previous.Clear();
        current.Clear();
    }
}
