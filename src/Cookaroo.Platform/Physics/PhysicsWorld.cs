namespace Cookaroo.Platform;

/// <summary>
/// Trigger contacts of the 2D and the 3D world, computed once a frame (frame phase 7) after everything has
/// moved. The game only uses triggers, so there is no collision response: bodies never push each other
/// apart and nothing falls. A pair of colliders reports contacts only when one side is a trigger and at
/// least one side carries a rigid body of its world (on the collider's object or an ancestor; a static 2D
/// body counts as none); colliders of the same body never meet, and the 2D and 3D worlds never meet.
///
/// Begin, continue (stay) and end go to every live behaviour on both objects, the disabled ones too, as
/// long as their object is active: ends first, then begins and stays, pairs in the order the colliders
/// joined the host. A pair that stops because a collider was disabled, its object deactivated, the
/// collider removed or the object destroyed reports its end at the next contact pass to whatever survives.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;

    internal PhysicsWorld(GameHost host)
    {
        this.host = host;
        Space3D = new ContactSpace(this, is2D: false);
        Space2D = new ContactSpace(this, is2D: true);
    }

    internal ContactSpace Space3D { get; }
    internal ContactSpace Space2D { get; }
    internal GameHost Host => host;

    /// <summary>Pairs touching after the last contact pass, 2D and 3D together.</summary>
    public int ContactCount => Space3D.PairCount + Space2D.PairCount;

    /// <summary>Colliders known to the host (active or not).</summary>
    public int ColliderCount => Space3D.ProxyCount + Space2D.ProxyCount;

    /// <summary>
    /// Bumped when a body joins, leaves or is removed, or an object changes parent: the only events that change
    /// which body a collider belongs to. Colliders look their body up again only then.
    /// </summary>
    internal int BodyLayout { get; private set; }

    internal void BodiesChanged() => BodyLayout++;

    internal void Step()
    {
        Space3D.Step();
        Space2D.Step();
    }
}

/// <summary>A collider as the contact pass sees it: its world bounds and its body for this frame.</summary>
internal abstract class ContactProxy(Component owner)
{
    public readonly Component Owner = owner;
    /// <summary>Order of joining the host; orders pairs.</summary>
    public int Id;
    public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
    /// <summary>Takes part in this frame's pass.</summary>
    public bool Live;
    /// <summary>Removed from its world and waiting to be dropped from its list.</summary>
    public bool Gone;
    /// <summary>The nearest body up the hierarchy, when it counts for the contact rule (this frame).</summary>
    public Component? Body;
    /// <summary>The nearest body up the hierarchy, counting or not, as of <see cref="NearestAt"/>.</summary>
    public Component? Nearest;
    /// <summary>The world's body layout <see cref="Nearest"/> was looked up in; -1 before the first look-up.</summary>
    public int NearestAt = -1;

    public abstract bool IsTrigger { get; }

    /// <summary>Enabled, on an active object, not being removed or destroyed.</summary>
    public bool IsUp => Owner.IsActiveAndEnabled && !Owner.Object.IsDestroyPending;

    /// <summary>Updates the world shape and bounds; false when the shape has no area or volume.</summary>
    public abstract bool Refresh();

    public abstract bool Overlaps(ContactProxy other);

    /// <summary>The nearest body of this world's kind on the object or an ancestor, enabled or not (a walk of the hierarchy).</summary>
    public abstract Component? FindNearestBody();

    /// <summary>Whether the nearest body counts now: enabled (and, in 2D, not static).</summary>
    public abstract bool Counts(Component body);

    /// <summary>The body that counts this frame, from the nearest body found when the layout last changed.</summary>
    public Component? BodyFor(int layout)
    {
        if (NearestAt != layout)
        {
            Nearest = FindNearestBody();
            NearestAt = layout;
        }
        return Nearest is { } body && Counts(body) ? body : null;
    }

    /// <summary>Calls the begin, stay or end hook of one behaviour with the other side's collider.</summary>
    public abstract void Call(Behaviour b, ContactPhase phase, ContactProxy other);

    public abstract Hooks HookFlag { get; }
}

internal enum ContactPhase { Begin, Stay, End }

internal sealed class ContactProxy3D(Collider collider) : ContactProxy(collider)
{
    private readonly Collider collider = collider;
    private WorldBox box;

    public override bool IsTrigger => collider.IsTrigger;
    public override Hooks HookFlag => Hooks.Contact3D;

    public override bool Refresh()
    {
        box = collider.ComputeWorldBox();
        var h = box.HalfExtents;
        MinX = box.Centre.X - h.X; MaxX = box.Centre.X + h.X;
        MinY = box.Centre.Y - h.Y; MaxY = box.Centre.Y + h.Y;
        MinZ = box.Centre.Z - h.Z; MaxZ = box.Centre.Z + h.Z;
        return box.IsSolid;
    }

    public override bool Overlaps(ContactProxy other) => WorldBox.Overlap(box, ((ContactProxy3D)other).box);

    public override Component? FindNearestBody()
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody body && !body.IsRemoved) return body;
            }
        }
        return null;
    }

    public override bool Counts(Component body) => body.Enabled;

    public override void Call(Behaviour b, ContactPhase phase, ContactProxy other)
    {
        var c = (Collider)other.Owner;
        switch (phase)
        {
            case ContactPhase.Begin: b.OnContactBegin(c); break;
            case ContactPhase.Stay: b.OnContactStay(c); break;
            default: b.OnContactEnd(c); break;
        }
    }
}

internal sealed class ContactProxy2D(Collider2D collider) : ContactProxy(collider)
{
    private readonly Collider2D collider = collider;

    public override bool IsTrigger => collider.IsTrigger;
    public override Hooks HookFlag => Hooks.Contact2D;

    public override bool Refresh()
    {
        collider.UpdateWorldOutline();
        var outline = collider.WorldOutline;
        MinX = MinY = float.PositiveInfinity;
        MaxX = MaxY = float.NegativeInfinity;
        foreach (var p in outline)
        {
            if (p.X < MinX) MinX = p.X;
            if (p.X > MaxX) MaxX = p.X;
            if (p.Y < MinY) MinY = p.Y;
            if (p.Y > MaxY) MaxY = p.Y;
        }
        MinZ = MaxZ = 0;
        return collider.IsSolid;
    }

    public override bool Overlaps(ContactProxy other) => collider.OverlapsShape(((ContactProxy2D)other).collider);

    public override Component? FindNearestBody()
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody2D body && !body.IsRemoved) return body;
            }
        }
        return null;
    }

    public override bool Counts(Component body) => body.Enabled && ((Rigidbody2D)body).BodyType != RigidbodyType2D.Static;

    public override void Call(Behaviour b, ContactPhase phase, ContactProxy other)
    {
        var c = (Collider2D)other.Owner;
        switch (phase)
        {
            case ContactPhase.Begin: b.OnContactBegin2D(c); break;
            case ContactPhase.Stay: b.OnContactStay2D(c); break;
            default: b.OnContactEnd2D(c); break;
        }
    }
}

/// <summary>
/// One world's colliders and touching pairs. Broadphase: the colliders stay sorted by their left edge
/// (insertion sort, nearly free because the order hardly changes between frames) and a sweep tests only
/// those whose x ranges overlap. Pairs are pooled and looked up by key, so a steady frame allocates nothing.
/// </summary>
internal sealed class ContactSpace(PhysicsWorld world, bool is2D)
{
    private sealed class Pair
    {
        public ContactProxy A = null!, B = null!;
        public long Key;
        public long Seen;
        public bool Reported;
        public bool Dropped;
    }

    // A cached delegate: List.Sort(IComparer) wraps its comparer in a new delegate on every call.
    private static readonly Comparison<Pair> PairOrder = static (x, y) => x.Key.CompareTo(y.Key);

    private readonly List<ContactProxy> proxies = [];
    private readonly List<Pair> pairs = [];
    private readonly Dictionary<long, Pair> index = [];
    private readonly Stack<Pair> pool = new();
    private int made;
    private int nextId;
    private long pass;
    private int gone;

    public bool Is2D => is2D;
    public int PairCount => pairs.Count;
    public int ProxyCount { get { DropGone(); return proxies.Count; } }

    /// <summary>Every collider of this world known to the host, in no particular order.</summary>
    public IReadOnlyList<ContactProxy> Proxies { get { DropGone(); return proxies; } }

    public void Add(ContactProxy p)
    {
        // A collider switched off and on again must not stay in the list twice.
        DropGone();
        p.Id = nextId++;
        p.MinX = float.PositiveInfinity;
        p.Gone = false;
        proxies.Add(p);
    }

    public void Remove(ContactProxy p)
    {
        // Its pairs stay until the next pass, which reports their end to the other side. The list is compacted once,
        // later, so that a scene's thousands of colliders leave in linear time.
        p.Live = false;
        if (p.Gone) return;
        p.Gone = true;
        gone++;
    }

    private void DropGone()
    {
        if (gone == 0) return;
        proxies.RemoveAll(static p => p.Gone);
        gone = 0;
    }

    public void Step()
    {
        pass++;
        DropGone();
        if (proxies.Count == 0 && pairs.Count == 0) return;
        var live = Gather();
        Sweep(live);
        Report();
    }

    /// <summary>Refreshes every up collider and sorts them by left edge; returns how many are live.</summary>
    private int Gather()
    {
        var live = 0;
        var layout = world.BodyLayout;
        for (var i = 0; i < proxies.Count; i++)
        {
            var p = proxies[i];
            p.Live = p.IsUp && p.Refresh();
            if (p.Live)
            {
                p.Body = p.BodyFor(layout);
                live++;
            }
            else
            {
                p.MinX = float.PositiveInfinity; // sorts to the end
            }
        }
        for (var i = 1; i < proxies.Count; i++)
        {
            var p = proxies[i];
            var j = i - 1;
            while (j >= 0 && proxies[j].MinX > p.MinX)
            {
                proxies[j + 1] = proxies[j];
                j--;
            }
            proxies[j + 1] = p;
        }
        return live;
    }

    private void Sweep(int live)
    {
        var added = false;
        for (var i = 0; i < live; i++)
        {
            var a = proxies[i];
            for (var j = i + 1; j < live; j++)
            {
                var b = proxies[j];
                if (b.MinX > a.MaxX) break;
                if (b.MinY > a.MaxY || b.MaxY < a.MinY || (!is2D && (b.MinZ > a.MaxZ || b.MaxZ < a.MinZ))) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.Body is null && b.Body is null) continue;
                if (a.Body is not null && a.Body == b.Body) continue;
                if (!a.Overlaps(b)) continue;
                added |= Touch(a, b);
            }
        }
        if (added) pairs.Sort(PairOrder);
    }

    private bool Touch(ContactProxy a, ContactProxy b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        var key = ((long)a.Id << 32) | (uint)b.Id;
        if (index.TryGetValue(key, out var pair))
        {
            pair.Seen = pass;
            return false;
        }
        if (pool.Count == 0) Grow();
        pair = pool.Pop();
        pair.A = a;
        pair.B = b;
        pair.Key = key;
        pair.Seen = pass;
        pair.Reported = false;
        pair.Dropped = false;
        index.Add(key, pair);
        pairs.Add(pair);
        return true;
    }

    // Pairs are made 64 at a time: a good that stays in a trigger keeps its pair, so a scene that collects goods
    // one by one would otherwise make a pair, and now and then a larger list and index, at every arrival.
    private void Grow()
    {
        const int batch = 64;
        for (var i = 0; i < batch; i++) pool.Push(new Pair());
        made += batch;
        // No more pairs can touch, or come back, than were made: the lists and the index grow only with the pool.
        pool.EnsureCapacity(made);
        index.EnsureCapacity(made);
        if (pairs.Capacity < made) pairs.Capacity = made;
    }

    private void Report()
    {
        var count = pairs.Count;
        for (var i = 0; i < count; i++)
        {
            var p = pairs[i];
            if (p.Seen == pass) continue;
            p.Dropped = true;
            if (p.Reported) Deliver(p, ContactPhase.End);
        }
        for (var i = 0; i < count; i++)
        {
            var p = pairs[i];
            if (p.Dropped) continue;
            // A callback earlier in this pass may have switched one side off.
            if (!p.A.IsUp || !p.B.IsUp)
            {
                p.Dropped = true;
                if (p.Reported) Deliver(p, ContactPhase.End);
                continue;
            }
            if (p.Reported) Deliver(p, ContactPhase.Stay);
            else
            {
                p.Reported = true;
                Deliver(p, ContactPhase.Begin);
            }
        }
        var kept = 0;
        for (var i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Dropped)
            {
                index.Remove(p.Key);
                p.A = p.B = null!;
                pool.Push(p);
            }
            else
            {
                pairs[kept++] = p;
            }
        }
        pairs.RemoveRange(kept, pairs.Count - kept);
    }

    private void Deliver(Pair p, ContactPhase phase)
    {
        if (phase != ContactPhase.Stay) world.Host.NoteEvent();
        DeliverTo(p.A, p.B, phase);
        DeliverTo(p.B, p.A, phase);
    }

    private void DeliverTo(ContactProxy self, ContactProxy other, ContactPhase phase)
    {
        var obj = self.Owner.Object;
        if (!obj.IsAlive) return;
        var components = obj.Components;
        var count = components.Count;
        var flag = self.HookFlag;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (b.HookMask & flag) == 0) continue;
            // Removed, destroyed or switched off by an earlier callback: nothing more for it.
            if (b.IsRemoved || !obj.IsAlive || obj.IsDestroyPending || !obj.ActiveInHierarchy) continue;
            try
            {
                self.Call(b, phase, other);
            }
            catch (Exception e)
            {
                world.Host.ReportException(b, phase switch
                {
                    ContactPhase.Begin => is2D ? nameof(Behaviour.OnContactBegin2D) : nameof(Behaviour.OnContactBegin),
                    ContactPhase.Stay => is2D ? nameof(Behaviour.OnContactStay2D) : nameof(Behaviour.OnContactStay),
                    _ => is2D ? nameof(Behaviour.OnContactEnd2D) : nameof(Behaviour.OnContactEnd),
                }, e);
            }
        }
    }
}
