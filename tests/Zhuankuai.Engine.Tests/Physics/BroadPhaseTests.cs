using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Xunit;
using Zhuankuai.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zhuankuai.Engine.Tests.Physics;

/// <summary>The layered broad phase on a bare library world: what it pairs, and what queries and casts see.</summary>
public sealed class BroadPhaseTests
{
    private const Category Balls = (Category)(1 << 8);
    private const Category Blocks = (Category)(1 << 10);

    private readonly LayeredBroadPhase _broadPhase = new();
    private readonly World _world;
    private readonly List<(Fixture, Fixture)> _pairs = new();

    public BroadPhaseTests()
    {
        _world = new World(_broadPhase) { Gravity = AVector2.Zero };
        // Every pair the broad phase reports passes through here on its way to the contact manager.
        var manager = _world.ContactManager;
        var original = manager.OnBroadphaseCollision;
        manager.OnBroadphaseCollision = (a, b) =>
        {
            _pairs.Add((_broadPhase.GetProxy(a).Fixture, _broadPhase.GetProxy(b).Fixture));
            original(a, b);
        };
    }

    private Fixture Circle(AVector2 at, Category category, Category mask, BodyType type = BodyType.Dynamic)
    {
        var body = _world.CreateBody(at, 0, type);
        var f = body.CreateCircle(0.125f, 1);
        f.CollisionCategories = category;
        f.CollidesWith = mask;
        return f;
    }

    private Fixture Square(AVector2 at, Category category, Category mask)
    {
        var body = _world.CreateBody(at, 0, BodyType.Static);
        var f = body.CreateRectangle(1, 1, 1, AVector2.Zero);
        f.CollisionCategories = category;
        f.CollidesWith = mask;
        return f;
    }

    /// <summary>The pairs reported since the last call, after one step of the world.</summary>
    private List<(Fixture, Fixture)> Pairs()
    {
        _world.Step(0.001f);
        var pairs = new List<(Fixture, Fixture)>(_pairs);
        _pairs.Clear();
        return pairs;
    }

    [Fact]
    public void Overlapping_objects_of_layers_that_ignore_each_other_are_never_paired()
    {
        var block = Square(new AVector2(0, 0), Blocks, Category.All);
        var balls = new List<Fixture>();
        for (int i = 0; i < 40; i++) balls.Add(Circle(new AVector2(0.01f * i, 0), Balls, Category.All & ~Balls));

        var pairs = Pairs();

        Assert.Equal(40, pairs.Distinct().Count());
        Assert.All(pairs, p => Assert.True(p.Item1 == block || p.Item2 == block, "only ball-block pairs"));
        Assert.Equal(40, _world.ContactCount);
    }

    [Fact]
    public void A_changed_filter_moves_a_proxy_to_its_new_tree_and_pairs_it_anew()
    {
        var a = Circle(new AVector2(0, 0), Balls, Category.All & ~Balls);
        var b = Circle(new AVector2(0.1f, 0), Balls, Category.All & ~Balls);
        Assert.Empty(Pairs());
        Assert.Equal(0, _world.ContactCount);

        // b becomes a block that meets everything: it and a now accept each other.
        b.CollisionCategories = Blocks;
        b.CollidesWith = Category.All;
        var pair = Assert.Single(Pairs().Distinct());
        Assert.True((pair.Item1 == a && pair.Item2 == b) || (pair.Item1 == b && pair.Item2 == a));
        Assert.Equal(2, _world.ProxyCount);
        Assert.True(_broadPhase.TestOverlap(a.Proxies[0].ProxyId, b.Proxies[0].ProxyId));

        Assert.Equal(1, _world.ContactCount);

        // Removed proxies are gone from every tree.
        _world.Remove(a.Body);
        Assert.Equal(1, _world.ProxyCount);
        Assert.Empty(Pairs());
        Assert.Equal(0, _world.ContactCount);
    }

    [Fact]
    public void Box_queries_and_ray_casts_see_every_tree_and_a_hit_in_one_shortens_the_ray_for_the_others()
    {
        var near = Square(new AVector2(3, 0), Blocks, Category.All);
        var far = Circle(new AVector2(6, 0), Balls, Category.All, BodyType.Static);
        var found = new List<Fixture>();
        _world.QueryAABB(f => { found.Add(f); return true; }, new AABB(new AVector2(-10, -1), new AVector2(10, 1)));
        Assert.Equal(2, found.Count);

        Fixture? closest = null;
        float closestFraction = 1;
        var seen = new List<Fixture>();
        _world.RayCast((f, point, normal, fraction) =>
        {
            seen.Add(f);
            if (fraction < closestFraction)
            {
                closestFraction = fraction;
                closest = f;
            }
            return fraction; // clip to this hit, as a closest-hit cast does
        }, new AVector2(0, 0), new AVector2(10, 0));
        Assert.Same(near, closest);
        Assert.DoesNotContain(far, seen.Where(f => f != near)); // the far one lies beyond the clipped ray

        // A query stopped by its callback stops in every tree.
        int calls = 0;
        _world.QueryAABB(_ => { calls++; return false; }, new AABB(new AVector2(-10, -1), new AVector2(10, 1)));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Proxies_that_moved_while_nobody_looked_are_found_where_they_are_now()
    {
        // Balls ignore balls, so nothing looks in their tree while they fly; then one of them is removed.
        var balls = new List<Fixture>();
        for (int i = 0; i < 3; i++)
        {
            var f = Circle(new AVector2(0, 2 * i), Balls, Category.All & ~Balls);
            f.Body.LinearVelocity = new AVector2(10, 0);
            balls.Add(f);
        }
        for (int k = 0; k < 50; k++) _world.Step(0.02f); // 10 units, far past any fat box
        _world.Remove(balls[1].Body);
        _pairs.Clear();

        var found = new List<Fixture>();
        _world.QueryAABB(f => { found.Add(f); return true; }, new AABB(new AVector2(-1, -1), new AVector2(1, 5)));
        Assert.Empty(found); // where they started
        _world.QueryAABB(f => { found.Add(f); return true; }, new AABB(new AVector2(9, -1), new AVector2(11, 5)));
        Assert.Equal(new[] { balls[0], balls[2] }, found.OrderBy(f => f.Body.Position.Y));

        var hits = new List<Fixture>();
        _world.RayCast((f, _, _, _) => { hits.Add(f); return -1; }, new AVector2(-10, 4), new AVector2(20, 4));
        Assert.Equal(new[] { balls[2] }, hits);

        // A newcomer that meets balls pairs with the one where it lands, not with the place the ball left.
        var near = Square(balls[0].Body.Position, Blocks, Category.All);
        Square(new AVector2(0, 0), Blocks, Category.All);
        var pair = Assert.Single(Pairs().Distinct());
        Assert.True((pair.Item1 == near && pair.Item2 == balls[0]) || (pair.Item1 == balls[0] && pair.Item2 == near));
    }
}
