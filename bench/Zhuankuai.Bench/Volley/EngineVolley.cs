using System.Collections;
using System.Numerics;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Physics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Bench.Volley;

/// <summary>
/// A volley through the engine: pooled balls with the game's body settings, fired one every 0.1 s by a
/// routine from one launch point in one direction, each ball keeping its speed in its fixed update and
/// counting its hits in its contact callback. A frame is one whole engine frame (updates, routines, one
/// physics step and its notifications). With <c>refire</c>, a ball that comes down on the floor is shot
/// again from the launch point at once, as at the next turn, so every ball keeps flying the first stretch
/// of the path; without it the floor bounces it on.
/// </summary>
internal sealed class EngineVolley : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Launcher _launcher;

    public EngineVolley(int balls, bool refire = false)
    {
        _host = new HeadlessHost { FrameDelta = VolleyBoard.Step };
        SceneManager.CreateEmptyActive("volley");
        Physics2D.Gravity = Vector2.Zero;
        Physics2D.IgnoreLayerCollision(VolleyBoard.BallLayer, VolleyBoard.BallLayer);
        // As the game does: the world is sized for the board and the balls before they are made.
        Physics2D.DeclareCapacity(VolleyBoard.Boxes.Count + VolleyBoard.Triangles.Count, balls);
        var floor = BuildBoard();

        var launcherObj = SceneObject.CreateInScene("launcher");
        _launcher = launcherObj.AddComponent<Launcher>();
        _launcher.Floor = refire ? floor : null;
        for (int i = 0; i < balls; i++)
        {
            var rb = CreateBall(launcherObj);
            var obj = rb.SceneObject;
            var circle = obj.GetComponent<CircleCollider2D>()!;
            var ball = obj.AddComponent<VolleyBall>();
            ball.Body = rb;
            ball.Collider = circle;
            ball.Launcher = _launcher;
            _launcher.Balls.Add(ball);
            ball.Land();
        }
        _host.Step(2);
    }

    public int BallsInFlight => _launcher.InFlight;

    private static readonly PhysicsMaterial2D Elastic = new(0f, 1f);

    /// <summary>The walls and blocks of the volley board, in the active scene; returns the floor.</summary>
    internal static Collider2D BuildBoard()
    {
        Collider2D? floor = null;
        foreach (var b in VolleyBoard.Boxes)
        {
            var obj = SceneObject.CreateInScene("box");
            obj.Layer = b.Layer;
            obj.Transform.Position = new Vector3(b.Centre, 0);
            var box = obj.AddComponent<BoxCollider2D>();
            box.Size = b.Size;
            box.Material = Elastic;
            if (b.Floor) floor = box;
        }
        foreach (var t in VolleyBoard.Triangles)
        {
            var obj = SceneObject.CreateInScene("triangle");
            obj.Layer = VolleyBoard.BlockLayer;
            obj.Transform.Position = new Vector3(t.Centre, 0);
            var poly = obj.AddComponent<PolygonCollider2D>();
            poly.Points = t.Points;
            poly.Material = Elastic;
        }
        return floor!;
    }

    /// <summary>A ball with the game's body settings at the launch point.</summary>
    internal static Rigidbody2D CreateBall(SceneObject? parent)
    {
        var obj = SceneObject.CreateInScene("ball", parent);
        obj.Layer = VolleyBoard.BallLayer;
        obj.Transform.Position = new Vector3(VolleyBoard.LaunchPoint, 0);
        var rb = obj.AddComponent<Rigidbody2D>();
        rb.Mass = VolleyBoard.BallMass;
        rb.GravityScale = 0;
        rb.IsBullet = true;
        rb.FreezeRotation = true;
        rb.Material = Elastic;
        obj.AddComponent<CircleCollider2D>().Radius = VolleyBoard.BallRadius;
        return rb;
    }

    public long Hits
    {
        get
        {
            long sum = 0;
            foreach (var b in _launcher.Balls) sum += b.Hits;
            return sum;
        }
    }

    /// <summary>Starts firing the volley; every ball in flight is first brought home, as at a turn's end.</summary>
    public void Fire() => _launcher.Fire();

    public void Frame() => _host.Step();

    /// <summary>Positions of every ball, for comparing trajectories between builds.</summary>
    public void Positions(List<Vector2> into)
    {
        into.Clear();
        foreach (var b in _launcher.Balls) into.Add(b.Body!.Position);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Launcher : Component
    {
        private static readonly WaitForSeconds BetweenBalls = new(VolleyBoard.FramesBetweenBalls * VolleyBoard.Step);

        public readonly List<VolleyBall> Balls = new();

        /// <summary>The floor, when a ball landing on it is fired again.</summary>
        public Collider2D? Floor;

        public int InFlight { get; private set; }

        public void Fire()
        {
            StopAllRoutines();
            foreach (var b in Balls) b.Land();
            InFlight = 0;
            StartRoutine(FireAll());
        }

        private IEnumerator FireAll()
        {
            for (int i = 0; i < Balls.Count; i++)
            {
                Balls[i].Shoot();
                InFlight = i + 1;
                yield return BetweenBalls;
            }
        }
    }

    private sealed class VolleyBall : Component, ICollisionEnter2D
    {
        public Rigidbody2D? Body;
        public CircleCollider2D? Collider;
        public Launcher? Launcher;
        public long Hits;
        private int _steps;

        public void Land()
        {
            Collider!.Enabled = false;
            Body!.Velocity = Vector2.Zero;
            Body.Sleep();
            Transform.Position = new Vector3(VolleyBoard.LaunchPoint, 0);
        }

        public void Shoot()
        {
            _steps = 0;
            Transform.Position = new Vector3(VolleyBoard.LaunchPoint, 0);
            Collider!.Enabled = true;
            Body!.WakeUp();
            Body.Velocity = VolleyBoard.Direction * VolleyBoard.Speed;
        }

        protected override void FixedUpdate()
        {
            // As the game's ball: keep the push's speed after the solver's small losses.
            if (!Collider!.Enabled) return;
            _steps++;
            var v = Body!.Velocity;
            float speed = v.Length();
            if (speed > 1e-4f && MathF.Abs(speed - VolleyBoard.Speed) > VolleyBoard.Speed * 1e-4f)
                Body.Velocity = v * (VolleyBoard.Speed / speed);
        }

        public void OnCollisionEnter2D(Collision2D collision)
        {
            Hits++;
            if (Launcher!.Floor != null && collision.Collider == Launcher.Floor && _steps > VolleyBoard.StepsBeforeLanding) Shoot();
        }
    }
}
