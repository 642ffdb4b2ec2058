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
/// something is about to look in it. Balls fly through every step but nothing that moves looks for balls,
/// so their tree would otherwise be rebuilt along each ball's path for nobody; a catch-up does at most
/// the work the eager updates would have done. A tree's boxes may then be larger than the fat boxes, so
/// what a walk finds is checked against the fat boxes, and pairs, queries and casts see exactly what
/// up-to-date trees would give.
/// Its buffers, spare trees for categories not seen yet and the node pools of empty trees are grown
/// ahead, while the world is still and when copies are placed (<see cref="GrowAhead"/>), so a volley that brings more proxies than
/// any before it does not grow them. A scratch mode (<see cref="BeginScratch"/>) lets the world pair
/// throw-away proxies of its own without touching the trees, ids or order that play depends on.
/// </summary>
internal sealed class LayeredBroadPhase : IBroadPhase
{
    private const int None = -1;

    private struct Slot
    {
        public FixtureProxy Proxy;
        public AABB Fat; // the fat box; the box it was added with until it has a tree
        public int Group;
        public int Node;
        public int StaleAt; // index in its group's list of moves the tree has not seen, or None
        public bool InUse;
    }

    private sealed class Group
    {
        public Category Category;
        public readonly DynamicTree<int> Tree = new();
        public int Count;
        public int Peak; // most proxies it has held at once
        public int NodeRoom = TreeNodesAtStart; // nodes the tree's pool holds, as the tree grows it
        public bool HeldMoving; // has held a proxy of a dynamic or kinematic body
        public int[] Stale = new int[16];
        public int StaleCount;
    }

    private const int TreeNodesAtStart = 16; // the library's tree starts with this many nodes and doubles
    private const int SpareGroupsAhead = 8; // a game may bring several categories in its first seconds, before the world is ever still
    private const int SpareTreeLeavesAhead = 64; // most categories stay small; a big one grows its tree once
    private const int ScratchGroup = -2;

    private readonly List<Group> _groups = new();
    private readonly Stack<Group> _spareGroups = new();
    private Group? _scratch;
    private int _scratchFirstSlot;
    private int _scratchProxiesBefore;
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
        // The first categories may appear before the world has ever been still (a game's first shot).
        for (int i = 0; i < SpareGroupsAhead; i++) _spareGroups.Push(new Group());
    }

    public int ProxyCount => _proxyCount;

    /// <summary>Moves waiting for the next pairing; while there are any, the world is not paired up to date.</summary>
    internal int PendingMoves => _movedCount;

    /// <summary>Number of trees (one per collision category in use); for tests and diagnostics.</summary>
    internal int GroupCount => _groups.Count;

    public int AddProxy(ref AABB aabb)
    {
        int id;
        if (_freeSlot != None && _scratch == null)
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
        if (_scratch != null && proxyId >= _scratchFirstSlot) return; // its id is given back when scratch ends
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
        if (s.Node == None)
        {
            s.Fat = aabb;
            BufferMove(proxyId);
            return;
        }
        if (s.Fat.Contains(ref aabb)) return;
        s.Fat = Fatten(aabb, displacement);
        if (s.StaleAt == None)
        {
            var g = GroupAt(s.Group);
            if (g.StaleCount == g.Stale.Length) Array.Resize(ref g.Stale, g.Stale.Length * 2);
            s.StaleAt = g.StaleCount;
            g.Stale[g.StaleCount++] = proxyId;
        }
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
        int kept = 0;
        for (int j = 0; j < _movedCount; j++)
        {
            int id = _moved[j];
            if (id == None) continue;
            if (_scratch != null && id < _scratchFirstSlot)
            {
                _moved[kept++] = id; // play's move waits for play's next pairing
                continue;
            }
            ref var s = ref _slots[id];
            if (!s.InUse || s.Node == None) continue;
            var fixture = s.Proxy.Fixture;
            if (fixture == null) continue;
            var fat = s.Fat;
            _queryId = id;
            _queryFixture = fixture;
            _queryBox = fat;
            var mask = fixture.CollidesWith;
            bool anyGroup = fixture.CollisionGroup > 0; // a positive group collides whatever the masks say
            if (_scratch != null)
            {
                _walkedTree = _scratch.Tree;
                _scratch.Tree.Query(_pairCallback, ref fat);
                continue;
            }
            for (int g = 0; g < _groups.Count; g++)
            {
                var group = _groups[g];
                if (group.Count == 0 || (!anyGroup && (group.Category & mask) == 0)) continue;
                if (group.StaleCount > 0) CatchUp(group);
                _walkedTree = group.Tree;
                group.Tree.Query(_pairCallback, ref fat);
            }
        }
        _movedCount = _scratch != null ? kept : 0;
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
            if (group.Count == 0) continue;
            if (group.StaleCount > 0) CatchUp(group);
            _walkedTree = group.Tree;
            group.Tree.Query(_queryRelay, ref aabb);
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
            if (group.Count == 0) continue;
            if (group.StaleCount > 0) CatchUp(group);
            _walkedTree = group.Tree;
            // A hit in one tree shortens the ray for the trees after it, as within one tree.
            var clipped = input;
            clipped.MaxFraction = _clip;
            group.Tree.RayCast(_rayRelay, ref clipped);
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

    private bool CollectPair(int node)
    {
        int other = _walkedTree!.GetUserData(node);
        if (other == _queryId) return true;
        ref var s = ref _slots[other];
        if (!AABB.TestOverlap(ref s.Fat, ref _queryBox)) return true;
        var a = _queryFixture!;
        var b = s.Proxy.Fixture;
        if (b == null || !Accepts(a, b)) return true;
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        int lo = Math.Min(other, _queryId), hi = Math.Max(other, _queryId);
        _pairs[_pairCount++] = ((long)lo << 32) | (uint)hi;
        return true;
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

    private bool RelayQuery(int node)
    {
        int id = _walkedTree!.GetUserData(node);
        if (!AABB.TestOverlap(ref _slots[id].Fat, ref _queryBox)) return true;
        if (_userQuery!(id)) return true;
        _stopped = true;
        return false;
    }

    private float RelayRay(ref RayCastInput input, int node)
    {
        float value = _userRay!(ref input, _walkedTree!.GetUserData(node));
        if (value == 0) _stopped = true;
        else if (value > 0 && value < _clip) _clip = value;
        return value;
    }

    private void PlaceInTree(int id, ref Slot s)
    {
        var fixture = s.Proxy.Fixture;
        if (fixture == null) return;
        int group = _scratch != null && id >= _scratchFirstSlot ? ScratchGroup : GroupFor(fixture.CollisionCategories);
        if (s.Node != None && s.Group == group) return;
        LeaveTree(ref s);
        var g = GroupAt(group);
        s.Node = g.Tree.AddProxy(ref s.Fat);
        g.Tree.SetUserData(s.Node, id);
        g.Tree.GetFatAABB(s.Node, out s.Fat);
        s.Group = group;
        g.Count++;
        if (g.Count > g.Peak) g.Peak = g.Count;
        // The tree holds a leaf and its parent for every proxy, and doubles its pool when that is full.
        while (2 * g.Count - 1 > g.NodeRoom) g.NodeRoom *= 2;
        if (fixture.Body is { } body && body.BodyType != BodyType.Static) g.HeldMoving = true;
    }

    private void LeaveTree(ref Slot s)
    {
        if (s.Node == None) return;
        var g = GroupAt(s.Group);
        if (s.StaleAt != None)
        {
            // Swap the last unseen move into this one's place.
            int last = g.Stale[--g.StaleCount];
            if (last != g.Stale[s.StaleAt])
            {
                g.Stale[s.StaleAt] = last;
                _slots[last].StaleAt = s.StaleAt;
            }
            s.StaleAt = None;
        }
        g.Tree.RemoveProxy(s.Node);
        g.Count--;
        s.Node = None;
        s.Group = None;
    }

    private int GroupFor(Category category)
    {
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].Category == category) return i;
        // A new category takes a spare tree grown ahead; groups keep the order in which categories appear.
        var g = _spareGroups.Count > 0 ? _spareGroups.Pop() : new Group();
        g.Category = category;
        _groups.Add(g);
        return _groups.Count - 1;
    }

    private Group GroupAt(int index) => index == ScratchGroup ? _scratch! : _groups[index];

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

    private static void EnsureLength<T>(ref T[] array, int length)
    {
        if (array.Length >= length) return;
        int grown = array.Length;
        while (grown < length) grown *= 2;
        Array.Resize(ref array, grown);
    }

    // ---------------------------------------------------------------- growing ahead

    /// <summary>
    /// Grows, while the world is still, what a volley would otherwise grow: the proxy slots and move
    /// buffer for <paramref name="proxiesAhead"/> more proxies than are in now, the pair buffer for
    /// <paramref name="pairsAhead"/> pairs, spare trees for categories not seen yet, and the node pool of
    /// every empty tree that holds moving bodies: for <paramref name="movingAhead"/> proxies, or as many as
    /// it ever held. Only empty trees are grown, so no tree's shape (and no walk's
    /// order) changes. Returns whether anything grew.
    /// </summary>
    internal bool GrowAhead(int proxiesAhead, int movingAhead, int pairsAhead)
    {
        bool grew = false;
        int slots = _slotCount + Math.Max(0, proxiesAhead);
        if (slots > _slots.Length)
        {
            int length = _slots.Length;
            while (length < slots) length *= 2;
            GrowSlots(length);
            grew = true;
        }
        // A proxy can be buffered once for each sub-step it moves in and once for a replayed contact.
        int moves = 2 * (_proxyCount + Math.Max(0, proxiesAhead));
        if (moves > _moved.Length) { EnsureLength(ref _moved, moves); grew = true; }
        if (pairsAhead > _pairs.Length) { EnsureLength(ref _pairs, pairsAhead); grew = true; }
        while (_spareGroups.Count < SpareGroupsAhead)
        {
            var spare = new Group();
            GrowTree(spare, Math.Min(movingAhead, SpareTreeLeavesAhead));
            _spareGroups.Push(spare);
            grew = true;
        }
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            // Still things move when the game moves them, between volleys; only moving bodies move in one.
            if (!g.HeldMoving) continue;
            int leaves = Math.Max(g.Peak, movingAhead) + 8;
            if (leaves > g.Stale.Length) { EnsureLength(ref g.Stale, leaves); grew = true; }
            if (g.Count == 0 && 2 * leaves - 1 > g.NodeRoom)
            {
                GrowTree(g, leaves);
                grew = true;
            }
        }
        return grew;
    }

    /// <summary>Grows an empty tree's node pool for so many proxies, by adding and removing proxies of its own.</summary>
    private static void GrowTree(Group g, int leaves)
    {
        if (g.Count != 0 || leaves <= 0) return;
        int nodes = 2 * leaves - 1;
        if (nodes <= g.NodeRoom) return;
        var ids = new int[leaves];
        for (int i = 0; i < leaves; i++)
        {
            var box = new AABB(new AVector2(i, 0), new AVector2(i + 0.5f, 0.5f));
            ids[i] = g.Tree.AddProxy(ref box);
        }
        for (int i = 0; i < leaves; i++) g.Tree.RemoveProxy(ids[i]);
        while (nodes > g.NodeRoom) g.NodeRoom *= 2;
        if (g.Stale.Length < leaves) EnsureLength(ref g.Stale, leaves);
    }

    /// <summary>
    /// Starts pairing throw-away proxies: until <see cref="EndScratch"/>, new proxies get ids after every id
    /// in use and a tree of their own, are paired only among themselves, and leave no trace in the free
    /// ids; play's moves waiting to be paired keep waiting, in their order, so no pair of play's is found
    /// out of turn.
    /// </summary>
    internal bool BeginScratch()
    {
        if (_scratch != null) return false;
        _scratch = new Group();
        _scratchFirstSlot = _slotCount;
        _scratchProxiesBefore = _proxyCount;
        return true;
    }

    /// <summary>Ends the scratch mode; every scratch proxy must have been removed.</summary>
    internal void EndScratch()
    {
        if (_scratch == null) return;
        if (_proxyCount != _scratchProxiesBefore || _scratch.Count != 0)
            throw new InvalidOperationException("Scratch proxies are still in the broad phase.");
        for (int i = _scratchFirstSlot; i < _slotCount; i++) _slots[i] = default;
        int kept = 0;
        for (int j = 0; j < _movedCount; j++)
        {
            int id = _moved[j];
            if (id != None && id < _scratchFirstSlot) _moved[kept++] = id;
        }
        _movedCount = kept;
        _slotCount = _scratchFirstSlot;
        _scratch = null;
    }
}
