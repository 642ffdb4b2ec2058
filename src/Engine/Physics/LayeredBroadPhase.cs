using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// The world's broad phase: one bounding-volume tree per collision category, and a moved proxy is
/// looked up only in the trees of the categories its mask accepts. Two objects whose layers cannot
/// collide are therefore never paired (the library's own broad phase pairs everything that overlaps
/// and drops most of it afterwards). Proxy ids are this class's own, stable while a proxy moves
/// between trees when its category changes. Nothing is allocated once the buffers have grown.
/// Each proxy's fat box is kept here, by the library's own rule (grown by its margin and stretched ahead
/// along the displacement when the shape leaves it), and a tree learns of its proxies' moves only when
/// something is about to look in it; the proxies of moving bodies wait outside their tree until a moving
/// proxy looks there (a still one that the game moves, and a cast, check them one by one). Balls fly
/// through every step but nothing that moves looks for balls, so their tree would otherwise be built and
/// rebuilt along each ball's path for nobody, its node pool growing in flight; a catch-up does at most the
/// work the eager updates would have done. A tree's boxes may then be larger than the fat boxes, so what a
/// walk finds is checked against the fat boxes, and pairs, queries and casts see exactly what up-to-date
/// trees would give. Its buffers have the room the world reserves (<see cref="Reserve"/>).
/// </summary>
internal sealed class LayeredBroadPhase : IBroadPhase
{
    private const int None = -1;

    private struct Slot
    {
        public FixtureProxy Proxy;
        public AABB Fat; // the fat box; the box it was added with until it has a group
        public int Group;
        public int Node;
        public int StaleAt; // index in its group's list of moves the tree has not seen, or of proxies not in it yet; or None
        public bool InUse;
    }

    private sealed class Group
    {
        public Category Category;
        public readonly DynamicTree<int> Tree = new();
        public int Count;
        // Moves of proxies in the tree that it has not seen yet.
        public int[] Stale;
        public int StaleCount;
        // Proxies of moving bodies not in the tree yet: it takes them in when a moving proxy looks in it.
        public int[] Waiting;
        public int WaitingCount;

        public Group(Category category, int room)
        {
            Category = category;
            Stale = new int[Math.Max(16, room)];
            Waiting = new int[Math.Max(16, room)];
        }
    }

    private readonly List<Group> _groups = new();
    private int _groupRoom; // room in a new group's list of unseen changes
    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private int _freeSlot = None;
    private int[] _freeNext = new int[64];
    private int _proxyCount;

    private int[] _moved = new int[64];
    private int _movedCount;
    private long[] _pairs = new long[64];
    private int _pairCount;

    // State of the query in progress; queries are not re-entered by the library, but a user callback might.
    private int _queryId;
    private Fixture? _queryFixture;
    private AABB _queryBox;
    private DynamicTree<int>? _walkedTree;
    private BroadPhaseQueryCallback? _userQuery;
    private BroadPhaseRayCastCallback? _userRay;
    private bool _stopped;
    private float _clip;
    private readonly BroadPhaseQueryCallback _pairCallback;
    private readonly BroadPhaseQueryCallback _queryRelay;
    private readonly BroadPhaseRayCastCallback _rayRelay;

    public LayeredBroadPhase()
    {
        _pairCallback = CollectPair;
        _queryRelay = RelayQuery;
        _rayRelay = RelayRay;
        // The runtime builds its sort helper for a type on first use; done here, not in a step.
        Array.Sort(_pairs, 0, 2);
    }

    public int ProxyCount => _proxyCount;

    /// <summary>Number of trees (one per collision category in use); for tests and diagnostics.</summary>
    internal int GroupCount => _groups.Count;

    /// <summary>
    /// Categories the next <see cref="Query"/> or <see cref="RayCast"/> is for; trees of other categories are
    /// not walked (nor caught up). The library's query has no mask, so the caller sets it around the call.
    /// </summary>
    internal Category QueryCategories { get; set; } = Category.All;

    /// <summary>
    /// Room for so many proxies (in the slots, the move buffer and each tree's list of unseen changes) and
    /// pairs found in one pairing, so that play up to there grows nothing.
    /// </summary>
    internal void Reserve(int proxies, int pairs)
    {
        if (proxies > _slots.Length) GrowSlots(proxies);
        // A proxy can be buffered once for each sub-step it moves in and once for a replayed contact.
        if (2 * proxies > _moved.Length) Array.Resize(ref _moved, 2 * proxies);
        if (pairs > _pairs.Length) Array.Resize(ref _pairs, pairs);
        _groupRoom = Math.Max(_groupRoom, proxies);
        for (int i = 0; i < _groups.Count; i++)
        {
            if (_groups[i].Stale.Length < proxies) Array.Resize(ref _groups[i].Stale, proxies);
            if (_groups[i].Waiting.Length < proxies) Array.Resize(ref _groups[i].Waiting, proxies);
        }
    }

    public int AddProxy(ref AABB aabb)
    {
        int id;
        if (_freeSlot != None)
        {
            id = _freeSlot;
            _freeSlot = _freeNext[id];
        }
        else
        {
            if (_slotCount == _slots.Length) GrowSlots(_slots.Length * 2);
            id = _slotCount++;
        }
        _slots[id] = new Slot { Fat = aabb, Group = None, Node = None, StaleAt = None, InUse = true };
        _proxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        ref var s = ref _slots[proxyId];
        if (!s.InUse) return;
        for (int i = 0; i < _movedCount; i++)
            if (_moved[i] == proxyId) _moved[i] = None;
        LeaveTree(ref s);
        s = default;
        _proxyCount--;
        _freeNext[proxyId] = _freeSlot;
        _freeSlot = proxyId;
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        ref var s = ref _slots[proxyId];
        s.Proxy = proxy;
        PlaceInTree(proxyId, ref s);
    }

    public FixtureProxy GetProxy(int proxyId) => _slots[proxyId].Proxy;

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        ref var s = ref _slots[proxyId];
        if (s.Group == None)
        {
            s.Fat = aabb;
            BufferMove(proxyId);
            return;
        }
        if (s.Fat.Contains(ref aabb)) return;
        s.Fat = Fatten(aabb, displacement);
        // One still waiting to join its tree joins with the box it has then.
        if (s.StaleAt == None && s.Node != None) MarkStale(_groups[s.Group], proxyId, ref s);
        BufferMove(proxyId);
    }

    /// <summary>The library's fat box: the shape's box grown by its margin and stretched twice the displacement ahead.</summary>
    private static AABB Fatten(AABB aabb, AVector2 displacement)
    {
        const float margin = nkast.Aether.Physics2D.Settings.AABBExtension;
        const float ahead = nkast.Aether.Physics2D.Settings.AABBMultiplier;
        var lower = new AVector2(aabb.LowerBound.X - margin, aabb.LowerBound.Y - margin);
        var upper = new AVector2(aabb.UpperBound.X + margin, aabb.UpperBound.Y + margin);
        float dx = ahead * displacement.X, dy = ahead * displacement.Y;
        if (dx < 0) lower.X += dx;
        else upper.X += dx;
        if (dy < 0) lower.Y += dy;
        else upper.Y += dy;
        return new AABB(lower, upper);
    }

    private static void MarkStale(Group g, int id, ref Slot s)
    {
        if (g.StaleCount == g.Stale.Length) Array.Resize(ref g.Stale, g.Stale.Length * 2);
        s.StaleAt = g.StaleCount;
        g.Stale[g.StaleCount++] = id;
    }

    private static void MarkWaiting(Group g, int id, ref Slot s)
    {
        if (g.WaitingCount == g.Waiting.Length) Array.Resize(ref g.Waiting, g.Waiting.Length * 2);
        s.StaleAt = g.WaitingCount;
        g.Waiting[g.WaitingCount++] = id;
    }

    /// <summary>Brings a tree up to date with the moves it has not seen; its boxes then hold the fat boxes.</summary>
    private void CatchUp(Group g)
    {
        for (int i = 0; i < g.StaleCount; i++)
        {
            ref var s = ref _slots[g.Stale[i]];
            s.StaleAt = None;
            g.Tree.MoveProxy(s.Node, ref s.Fat, AVector2.Zero);
        }
        g.StaleCount = 0;
    }

    /// <summary>Takes the waiting proxies into the tree: a moving proxy looks in it, and will again at every move.</summary>
    private void TakeInWaiting(Group g)
    {
        for (int i = 0; i < g.WaitingCount; i++)
        {
            int id = g.Waiting[i];
            ref var s = ref _slots[id];
            s.StaleAt = None;
            s.Node = g.Tree.AddProxy(ref s.Fat);
            g.Tree.SetUserData(s.Node, id);
        }
        g.WaitingCount = 0;
    }

    /// <summary>The library touches a proxy when its fixture's filter changed: it may belong in another tree now.</summary>
    public void TouchProxy(int proxyId)
    {
        ref var s = ref _slots[proxyId];
        if (s.InUse) PlaceInTree(proxyId, ref s);
        BufferMove(proxyId);
    }

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = _slots[proxyId].Fat;

    public bool TestOverlap(int proxyIdA, int proxyIdB) =>
        AABB.TestOverlap(ref _slots[proxyIdA].Fat, ref _slots[proxyIdB].Fat);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (int j = 0; j < _movedCount; j++)
        {
            int id = _moved[j];
            if (id == None) continue;
            ref var s = ref _slots[id];
            if (!s.InUse || s.Group == None) continue;
            var fixture = s.Proxy.Fixture;
            if (fixture == null) continue;
            var fat = s.Fat;
            _queryId = id;
            _queryFixture = fixture;
            _queryBox = fat;
            var mask = fixture.CollidesWith;
            bool anyGroup = fixture.CollisionGroup > 0; // a positive group collides whatever the masks say
            // A still proxy that moves (the game moved it) looks for moving ones without building their
            // tree: it is checked against those still waiting to join one.
            bool moving = fixture.Body is { BodyType: not BodyType.Static };
            for (int g = 0; g < _groups.Count; g++)
            {
                var group = _groups[g];
                if (group.Count == 0 || (!anyGroup && (group.Category & mask) == 0)) continue;
                if (moving && group.WaitingCount > 0) TakeInWaiting(group);
                if (group.StaleCount > 0) CatchUp(group);
                _walkedTree = group.Tree;
                group.Tree.Query(_pairCallback, ref fat);
                for (int w = 0; w < group.WaitingCount; w++) CollectPairWith(group.Waiting[w]);
            }
        }
        _movedCount = 0;
        _queryFixture = null;
        _walkedTree = null;

        // Sorted so that a pair found from both of its proxies is reported once, in a fixed order.
        Array.Sort(_pairs, 0, _pairCount);
        long last = -1;
        for (int i = 0; i < _pairCount; i++)
        {
            long pair = _pairs[i];
            if (pair == last) continue;
            last = pair;
            callback((int)(pair >> 32), (int)(pair & 0xffffffff));
        }
        _pairCount = 0;
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        var savedTree = _walkedTree;
        var savedQuery = _userQuery;
        var savedBox = _queryBox;
        bool savedStop = _stopped;
        _userQuery = callback;
        _queryBox = aabb;
        _stopped = false;
        for (int g = 0; g < _groups.Count && !_stopped; g++)
        {
            var group = _groups[g];
            if (group.Count == 0 || (group.Category & QueryCategories) == 0) continue;
            if (group.StaleCount > 0) CatchUp(group);
            _walkedTree = group.Tree;
            group.Tree.Query(_queryRelay, ref aabb);
            for (int w = 0; w < group.WaitingCount && !_stopped; w++) RelayQueryTo(group.Waiting[w]);
        }
        _walkedTree = savedTree;
        _userQuery = savedQuery;
        _queryBox = savedBox;
        _stopped = savedStop;
    }

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        var savedTree = _walkedTree;
        var savedRay = _userRay;
        bool savedStop = _stopped;
        float savedClip = _clip;
        _userRay = callback;
        _stopped = false;
        _clip = input.MaxFraction;
        for (int g = 0; g < _groups.Count && !_stopped; g++)
        {
            var group = _groups[g];
            if (group.Count == 0 || (group.Category & QueryCategories) == 0) continue;
            if (group.StaleCount > 0) CatchUp(group);
            _walkedTree = group.Tree;
            // A hit in one tree shortens the ray for the trees after it, as within one tree.
            var clipped = input;
            clipped.MaxFraction = _clip;
            group.Tree.RayCast(_rayRelay, ref clipped);
            for (int w = 0; w < group.WaitingCount && !_stopped; w++)
            {
                int id = group.Waiting[w];
                clipped.MaxFraction = _clip;
                if (SegmentMeets(ref _slots[id].Fat, ref clipped)) RelayRayTo(ref clipped, id);
            }
        }
        _walkedTree = savedTree;
        _userRay = savedRay;
        _stopped = savedStop;
        _clip = savedClip;
    }

    public void ShiftOrigin(AVector2 newOrigin)
    {
        for (int g = 0; g < _groups.Count; g++) _groups[g].Tree.ShiftOrigin(newOrigin);
        for (int i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (!s.InUse) continue;
            s.Fat.LowerBound -= newOrigin;
            s.Fat.UpperBound -= newOrigin;
        }
    }

    /// <summary>Whether the ray's segment, up to its clip, passes through the box (or starts in it), as the tree tests its boxes.</summary>
    private static bool SegmentMeets(ref AABB box, ref RayCastInput input)
    {
        var p = input.Point1;
        var d = (input.Point2 - input.Point1) * input.MaxFraction;
        float enter = 0, leave = 1;
        return Slab(p.X, d.X, box.LowerBound.X, box.UpperBound.X, ref enter, ref leave)
            && Slab(p.Y, d.Y, box.LowerBound.Y, box.UpperBound.Y, ref enter, ref leave);
    }

    private static bool Slab(float start, float delta, float low, float high, ref float enter, ref float leave)
    {
        if (MathF.Abs(delta) < 1e-12f) return start >= low && start <= high;
        float t1 = (low - start) / delta, t2 = (high - start) / delta;
        if (t1 > t2) (t1, t2) = (t2, t1);
        enter = MathF.Max(enter, t1);
        leave = MathF.Min(leave, t2);
        return enter <= leave;
    }

    private bool CollectPair(int node)
    {
        CollectPairWith(_walkedTree!.GetUserData(node));
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void CollectPairWith(int other)
    {
        if (other == _queryId) return;
        ref var s = ref _slots[other];
        if (!AABB.TestOverlap(ref s.Fat, ref _queryBox)) return;
        var a = _queryFixture!;
        var b = s.Proxy.Fixture;
        if (b == null || !Accepts(a, b)) return;
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        int lo = Math.Min(other, _queryId), hi = Math.Max(other, _queryId);
        _pairs[_pairCount++] = ((long)lo << 32) | (uint)hi;
    }

    /// <summary>The library's own filter, plus its rule that one side must be dynamic, applied before pairing.</summary>
    private static bool Accepts(Fixture a, Fixture b)
    {
        var ba = a.Body;
        var bb = b.Body;
        if (ba == null || bb == null || ba == bb) return false;
        if (ba.BodyType != BodyType.Dynamic && bb.BodyType != BodyType.Dynamic) return false;
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != 0 && (b.CollidesWith & a.CollisionCategories) != 0;
    }

    private bool RelayQuery(int node) => RelayQueryTo(_walkedTree!.GetUserData(node));

    private bool RelayQueryTo(int id)
    {
        if (!AABB.TestOverlap(ref _slots[id].Fat, ref _queryBox)) return true;
        if (_userQuery!(id)) return true;
        _stopped = true;
        return false;
    }

    private float RelayRay(ref RayCastInput input, int node) => RelayRayTo(ref input, _walkedTree!.GetUserData(node));

    private float RelayRayTo(ref RayCastInput input, int id)
    {
        float value = _userRay!(ref input, id);
        if (value == 0) _stopped = true;
        else if (value > 0 && value < _clip) _clip = value;
        return value;
    }

    /// <summary>Puts a proxy in its category's group: a still one into the tree at once, a moving one on the waiting list.</summary>
    private void PlaceInTree(int id, ref Slot s)
    {
        var fixture = s.Proxy.Fixture;
        if (fixture == null) return;
        int group = GroupFor(fixture.CollisionCategories);
        if (s.Group == group) return;
        LeaveTree(ref s);
        var g = _groups[group];
        s.Group = group;
        g.Count++;
        if (fixture.Body is { BodyType: BodyType.Static })
        {
            // Still things arrive when copies are placed or a row is shown, where growing the tree is fine;
            // moving bodies look in their tree from their first step.
            s.Node = g.Tree.AddProxy(ref s.Fat);
            g.Tree.SetUserData(s.Node, id);
            g.Tree.GetFatAABB(s.Node, out s.Fat);
            return;
        }
        // The margin a tree gives the box it takes in (again for a proxy coming from another tree).
        s.Fat = Fatten(s.Fat, AVector2.Zero);
        MarkWaiting(g, id, ref s);
    }

    private void LeaveTree(ref Slot s)
    {
        if (s.Group == None) return;
        var g = _groups[s.Group];
        if (s.StaleAt != None)
        {
            // Swap the last entry into this one's place, in the list it is on.
            var list = s.Node == None ? g.Waiting : g.Stale;
            int last = s.Node == None ? list[--g.WaitingCount] : list[--g.StaleCount];
            if (last != list[s.StaleAt])
            {
                list[s.StaleAt] = last;
                _slots[last].StaleAt = s.StaleAt;
            }
            s.StaleAt = None;
        }
        if (s.Node != None) g.Tree.RemoveProxy(s.Node);
        g.Count--;
        s.Node = None;
        s.Group = None;
    }

    /// <summary>Makes the tree of a category ahead, so the first proxy of it (a copy placed now, shown in play) finds it made.</summary>
    internal void PrepareCategory(Category category) => GroupFor(category);

    private int GroupFor(Category category)
    {
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].Category == category) return i;
        // Groups keep the order in which categories appear.
        _groups.Add(new Group(category, _groupRoom));
        return _groups.Count - 1;
    }

    private void BufferMove(int id)
    {
        if (_movedCount == _moved.Length) Array.Resize(ref _moved, _moved.Length * 2);
        _moved[_movedCount++] = id;
    }

    private void GrowSlots(int length)
    {
        if (length <= _slots.Length) return;
        Array.Resize(ref _slots, length);
        Array.Resize(ref _freeNext, length);
    }
}
