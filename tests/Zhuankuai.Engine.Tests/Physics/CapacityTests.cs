using System.Numerics;
using Xunit;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;

namespace Zhuankuai.Engine.Tests.Physics;

public sealed class CapacityTests
{
    /// <summary>
    /// Balls made in code (no copies placed, so only a declaration sizes the world) flying through a field of
    /// blocks from the first step: every contact, the library's body list and stack, the solver and the
    /// contact news come out of the room made when the capacity was declared.
    /// </summary>
    private static long FirstFlightBytes(int declaredBalls)
    {
        using var s = new PhysicsScene();
        // A ball among blocks a unit apart touches the fat boxes of up to four.
        if (declaredBalls > 0) Physics2D.DeclareCapacity(stillBodies: 42 + 4, declaredBalls, contactsPerMovingBody: 4);
        s.Walls(new Vector2(0.5f, 0.5f), new Vector2(7.5f, 8.5f), layer: 10);
        for (int i = 0; i < 42; i++)
            s.Box(new Vector2(1 + i % 7, 2 + i / 7), new Vector2(0.5f, 0.5f), layer: 9);
        Physics2D.IgnoreLayerCollision(8, 8);
        for (int i = 0; i < 300; i++)
        {
            var ball = s.Ball(new Vector2(0.8f + i % 60 * 0.1f, 1.5f + i / 60 * 1f), layer: 8);
            float a = 0.2f + i * 0.01f;
            ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 12;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 150; i++) PhysicsWorld.Step(PhysicsScene.Step);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_declared_capacity_sizes_the_world_so_its_first_crowded_steps_allocate_nothing()
    {
        Assert.Equal(0, FirstFlightBytes(declaredBalls: 300));
        // Without the declaration the same flight outgrows a new world's room.
        Assert.True(FirstFlightBytes(declaredBalls: 0) > 0);
    }

    [Fact]
    public void Copies_placed_past_the_room_grow_it_by_half_again_and_a_new_run_starts_small()
    {
        using (var s = new PhysicsScene())
        {
            Assert.Equal(PhysicsCapacity.BodiesAtStart, PhysicsCapacity.Bodies);
            var template = s.Ball(new Vector2(4, 4), layer: 8);
            template.SetActive(false);
            for (int i = 0; i < PhysicsCapacity.BodiesAtStart; i++) SceneObject.Instantiate(template);
            // A ball is one body: the room was passed once, and grew by half.
            Assert.Equal(PhysicsCapacity.BodiesAtStart * 3 / 2, PhysicsCapacity.Bodies);
            Assert.True(LibraryPools.SpareContacts(PhysicsWorld.World) >= PhysicsCapacity.Contacts);

            // A declaration beyond the room gets half as much again as it asks for, to grow into.
            Physics2D.DeclareCapacity(stillBodies: 500, movingBodies: 500, contactsPerMovingBody: 3);
            Assert.Equal(1500, PhysicsCapacity.Bodies);
            Assert.Equal(750 * 3, PhysicsCapacity.Contacts);
        }
        using (new PhysicsScene())
            Assert.Equal(PhysicsCapacity.BodiesAtStart, PhysicsCapacity.Bodies);
    }
}
