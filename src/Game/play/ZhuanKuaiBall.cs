using System.Globalization;
using System.Numerics;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Rendering;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;
using Zhuankuai.Game.Core;
using Zhuankuai.Game.Grid;

namespace Zhuankuai.Game.Play;

/// <summary>
/// A ball: its kind and size, one push per shot, and every contact handed to the block it touched.
/// While it flies it keeps the speed of its push: the physics solver may lose a little on a bounce and a
/// ball flying exactly sideways would never come down, so both are corrected before each physics step.
/// A ball that has flown long is steepened little by little: off square faces a path keeps its angle, so a
/// ball can circle between the ceiling and the tops of tough blocks until one of them breaks. A ball that has
/// flown long straight up and down is leaned a little sideways, for the same reason.
/// </summary>
public sealed class ZhuanKuaiBall : Component, ICollisionEnter2D, ITriggerEnter2D
{
    /// <summary>Least share of the speed that stays vertical (about 3 degrees off the horizontal).</summary>
    public const float MinVerticalShare = 0.05f;

    /// <summary>Seconds of flight after which the least vertical share starts to grow.</summary>
    public const float LongFlightSeconds = 10f;

    /// <summary>
    /// Growth of the least vertical share per second of flight past <see cref="LongFlightSeconds"/>: near the
    /// horizontal about 2.3 degrees a second, a curve too gentle to see.
    /// </summary>
    public const float VerticalShareGrowth = 0.04f;

    /// <summary>The least vertical share grows to this at most (30 degrees off the horizontal).</summary>
    public const float MaxVerticalShare = 0.5f;

    /// <summary>
    /// Least share of the speed that goes sideways once a ball has flown <see cref="LongFlightSeconds"/>
    /// (about 3 degrees off the vertical): a path with none never leaves its column.
    /// </summary>
    public const float LeastSidewaysShare = 0.05f;

    public float radius = 1;
    public BallType Type = BallType.Default;
    public int ballid = 1;
    public bool isWall;
    public bool firedOut;
    public Rigidbody2D? Rigidbody2d;
    public CircleCollider2D? collider2d;
    public SpriteRenderer? spRender;
    [NonSerializedState] public ZhuankuaiBlock? cube;
    [NonSerializedState] public ZhuanInfo? baInfo;

    /// <summary>Speed given by the last push; 0 until the ball is fired.</summary>
    [NonSerializedState] public float flightSpeed;

    /// <summary>Seconds of game time since the shot, counted in physics steps.</summary>
    [NonSerializedState] public float flightSeconds;

    public void Init(ZhuanInfo ba)
    {
        baInfo = ba;
        ballid = ba.id;
        radius = int.Parse(ba.size, NumberStyles.Integer, CultureInfo.InvariantCulture) / 10f * ZhuanInfo.StandardRadius;
        if (collider2d != null) collider2d.Radius = 1;
        if (spRender != null) spRender.Sprite = ba.mSprite;
        // The radius scales the collider's object; the picture hangs under it, drawn a little larger than the
        // collider (its own scale in the template) so that every skin reads at a glance.
        var body = collider2d?.Transform ?? spRender?.Transform;
        if (body != null) body.LocalScale = new Vector3(radius, radius, radius);
    }

    public void Shoot(Vector2 Force)
    {
        firedOut = false;
        flightSeconds = 0;
        Push(Force);
    }

    public void ReShoot(Vector2 Force)
    {
        if (Rigidbody2d != null)
        {
            Rigidbody2d.Velocity = Vector2.Zero;
            Rigidbody2d.Sleep();
        }
        Push(Force);
    }

    private void Push(Vector2 force)
    {
        if (Rigidbody2d == null) return;
        Rigidbody2d.WakeUp();
        Rigidbody2d.AddForce(force);
        float mass = Rigidbody2d.Mass > 0 ? Rigidbody2d.Mass : 1f;
        flightSpeed = force.Length() / mass * Time.FixedDeltaTime;
    }

    protected override void FixedUpdate()
    {
        var body = Rigidbody2d;
        if (body == null || flightSpeed <= 0 || Type == BallType.AddBall || collider2d == null || !collider2d.Enabled) return;
        var v = body.Velocity;
        float speed = v.Length();
        flightSeconds += Time.FixedDeltaTime;
        if (speed < 1e-4f) return;
        float minVertical = flightSpeed * LeastVerticalShare(flightSeconds);
        bool fix = MathF.Abs(speed - flightSpeed) > flightSpeed * 1e-4f;
        if (MathF.Abs(v.Y) < minVertical)
        {
            // Heading sideways (or flying long): keep the side and the way up or down, and steepen the path
            // to the least share so the ball comes home.
            float vy = v.Y > 0 ? minVertical : -minVertical;
            float vx = MathF.Sqrt(flightSpeed * flightSpeed - vy * vy);
            v = new Vector2(v.X < 0 ? -vx : vx, vy);
            fix = true;
        }
        else if (flightSeconds > LongFlightSeconds && MathF.Abs(v.X) < flightSpeed * LeastSidewaysShare)
        {
            // Flying long straight up and down (beside a wall, over a block too tough to break): keep the way
            // up or down and the side it drifts to, or lean off the nearer wall, so it leaves the column.
            float vx = flightSpeed * LeastSidewaysShare;
            if (v.X < 0 || (v.X == 0 && Transform.Position.X > (BoardLeft + BoardRight) / 2)) vx = -vx;
            float vy = MathF.Sqrt(flightSpeed * flightSpeed - vx * vx);
            v = new Vector2(vx, v.Y < 0 ? -vy : vy);
            fix = true;
        }
        else if (fix)
        {
            v *= flightSpeed / speed;
        }
        if (fix) body.Velocity = v;
    }

    /// <summary>The least share of the speed that stays vertical after this many seconds of flight.</summary>
    public static float LeastVerticalShare(float seconds) =>
        seconds <= LongFlightSeconds ? MinVerticalShare
            : MathF.Min(MaxVerticalShare, MinVerticalShare + (seconds - LongFlightSeconds) * VerticalShareGrowth);

    /// <summary>
    /// The picture is drawn larger than the collider, so a ball touching a side wall would be cut by the board's
    /// edge. Its picture leans inward by the overhang there, and by as much again as the body has gone past the
    /// wall's face (a step can end a little inside before the contact is found); the body itself stays where
    /// the physics put it.
    /// </summary>
    protected override void LateUpdate()
    {
        var art = spRender?.Transform;
        if (art == null || radius <= 0) return;
        float overhang = radius * (MathF.Abs(art.LocalScale.X) - 1f);
        float x = Transform.Position.X;
        float lean = 0;
        if (overhang > 0)
        {
            float left = BoardLeft + radius + overhang, right = BoardRight - radius - overhang;
            if (x < left) lean = left - x;
            else if (x > right) lean = right - x;
        }
        var local = art.LocalPosition;
        float wanted = lean / radius;
        if (local.X != wanted) art.LocalPosition = new Vector3(wanted, local.Y, local.Z);
    }

    /// <summary>Inner faces of the side walls: the board's columns span one unit each from half a unit in.</summary>
    private const float BoardLeft = 0.5f;
    private static float BoardRight => ZhuakuaiStaticData.CubeBoxX + 0.5f;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var block = BlockOf(collision.Collider);
        if (block == null) return;
        cube = block;
        block.mOnCollision(SceneObject);
        isWall = block.MBlockType == BlockType.eage;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        BlockOf(other)?.mOnCollision(SceneObject);
    }

    private static ZhuankuaiBlock? BlockOf(Collider2D? collider) =>
        collider?.SceneObject.Transform.Parent?.Owner.GetComponent<ZhuankuaiBlock>();
}
