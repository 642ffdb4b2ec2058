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
/// </summary>
internal sealed class LayeredBroadPhase : IBroadPhase
{
    private const int None = -1;

    private struct Slot
    {
        public FixtureProxy Proxy;
        public AABB Box; // the box it was added with, until it has a tree
        public int Group;
        public int Node;
        public bool InUse;
    }

    private sealed class Group
    {
        public Group(Category category) => Category = category;

        public readonly Category Category;
        public readonly DynamicTree<int> Tree = new();
        public int Count;
    }

    private readonly List<Group> _groups = new();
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
    }

    public int ProxyCount => _proxyCount;

    /// <summary>Number of trees (one per collision category in use); for tests and diagnostics.</summary>
    internal int GroupCount => _groups.Count;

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
            if (_slotCount == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _freeNext, _slots.Length);
            }
            id = _slotCount++;
        }
        _slots[id] = new Slot { Box = aabb, Group = None, Node = None, InUse = true };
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
        _freeNext[proxyId] = _freeSlot;
        _freeSlot = proxyId;
        _proxyCount--;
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
            s.Box = aabb;
            BufferMove(proxyId);
            return;
        }
        if (_groups[s.Group].Tree.MoveProxy(s.Node, ref aabb, displacement)) BufferMove(proxyId);
    }

    /// <summary>The library touches a proxy when its fixture's filter changed: it may belong in another tree now.</summary>
    public void TouchProxy(int proxyId)
    {
        ref var s = ref _slots[proxyId];
        if (s.InUse) PlaceInTree(proxyId, ref s);
        BufferMove(proxyId);
    }

    public void GetFatAABB(int proxyId, out AABB aabb)
    {
        ref var s = ref _slots[proxyId];
        if (s.Node == None) aabb = s.Box;
        else _groups[s.Group].Tree.GetFatAABB(s.Node, out aabb);
    }

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        GetFatAABB(proxyIdA, out var a);
        GetFatAABB(proxyIdB, out var b);
        return AABB.TestOverlap(ref a, ref b);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (int j = 0; j < _movedCount; j++)
        {
            int id = _moved[j];
            if (id == None) continue;
            ref var s = ref _slots[id];
            if (!s.InUse || s.Node == None) continue;
            var fixture = s.Proxy.Fixture;
            if (fixture == null) continue;
            _groups[s.Group].Tree.GetFatAABB(s.Node, out var fat);
            _queryId = id;
            _queryFixture = fixture;
            var mask = fixture.CollidesWith;
            bool anyGroup = fixture.CollisionGroup > 0; // a positive group collides whatever the masks say
            for (int g = 0; g < _groups.Count; g++)
            {
                var group = _groups[g];
                if (group.Count == 0 || (!anyGroup && (group.Category & mask) == 0)) continue;
                _walkedTree = group.Tree;
                group.Tree.Query(_pairCallback, ref fat);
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
        bool savedStop = _stopped;
        _userQuery = callback;
        _stopped = false;
        for (int g = 0; g < _groups.Count && !_stopped; g++)
        {
            var group = _groups[g];
            if (group.Count == 0) continue;
            _walkedTree = group.Tree;
            group.Tree.Query(_queryRelay, ref aabb);
        }
        _walkedTree = savedTree;
        _userQuery = savedQuery;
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
            if (!s.InUse || s.Node != None) continue;
            s.Box.LowerBound -= newOrigin;
            s.Box.UpperBound -= newOrigin;
        }
    }

    private bool CollectPair(int node)
    {
        int other = _walkedTree!.GetUserData(node);
        if (other == _queryId) return true;
        var a = _queryFixture!;
        var b = _slots[other].Proxy.Fixture;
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
        if (_userQuery!(_walkedTree!.GetUserData(node))) return true;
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
        int group = GroupFor(fixture.CollisionCategories);
        if (s.Node != None && s.Group == group) return;
        var box = s.Box;
        if (s.Node != None)
        {
            box = _groups[s.Group].Tree.GetFatAABB(s.Node);
            LeaveTree(ref s);
        }
        var g = _groups[group];
        s.Node = g.Tree.AddProxy(ref box);
        g.Tree.SetUserData(s.Node, id);
        s.Group = group;
        g.Count++;
    }

    private void LeaveTree(ref Slot s)
    {
        if (s.Node == None) return;
        var g = _groups[s.Group];
        s.Box = g.Tree.GetFatAABB(s.Node);
        g.Tree.RemoveProxy(s.Node);
        g.Count--;
        s.Node = None;
        s.Group = None;
    }

    private int GroupFor(Category category)
    {
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].Category == category) return i;
        _groups.Add(new Group(category));
        return _groups.Count - 1;
    }

    private void BufferMove(int id)
    {
        if (_movedCount == _moved.Length) Array.Resize(ref _moved, _moved.Length * 2);
        _moved[_movedCount++] = id;
    }
}
