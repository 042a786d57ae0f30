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
    private readonly HashSet<long> ignoredTagPairs = new();
    private readonly Dictionary<string, int> tagIds = new();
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

    /// <summary>Colliders with these two tags never report contacts (notes do not touch notes).</summary>
    public void IgnoreTags(string tagA, string tagB) => ignoredTagPairs.Add(TagPairKey(TagId(tagA), TagId(tagB)));

    private int TagId(string tag)
    {
        if (!tagIds.TryGetValue(tag, out var id))
        {
            id = tagIds.Count + 1;
            tagIds[tag] = id;
        }
        return id;
    }

    private static long TagPairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static long PairKey(Collider2D a, Collider2D b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public void Step()
    {
        var n = colliders.Count;
        for (var i = 0; i < n; i++)
        {
            colliders[i].UpdateBounds();
        }
        // Sweep along x: sort by the left edge (insertion sort: the order barely changes between frames).
        for (var i = 1; i < n; i++)
        {
            var c = colliders[i];
            var x = c.bounds.x;
            var j = i - 1;
            while (j >= 0 && colliders[j].bounds.x > x)
            {
                colliders[j + 1] = colliders[j];
                j--;
            }
            colliders[j + 1] = c;
        }
        for (var i = 0; i < n; i++)
        {
            colliders[i].ListIndex = i;
        }
        current.Clear();
        var useTags = ignoredTagPairs.Count > 0;
        for (var i = 0; i < n; i++)
        {
            var a = colliders[i];
            var maxX = a.bounds.xMax;
            for (var j = i + 1; j < n; j++)
            {
                var b = colliders[j];
                if (b.bounds.x >= maxX)
                {
                    break;
                }
                if (a.gameObject == b.gameObject)
                {
                    continue;
                }
                if (useTags && ignoredTagPairs.Contains(TagPairKey(TagId(a.gameObject.tag), TagId(b.gameObject.tag))))
                {
                    continue;
                }
                if (a.bounds.Overlaps(b.bounds) && a.Overlaps(b))
                {
                    current[PairKey(a, b)] = (a, b);
                }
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
        var comps = self.gameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.isActiveAndEnabled && !b.DestroyRequested)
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
    }
}
