/*
 * Builds the board's static bodies and a set of disabled balls once, then replays volleys over
 * them. Fire must come first: it brings the balls home and rewinds the counters, and each Frame
 * call then launches a ball when one is due, steps the world and reshoots the balls that landed.
 * The world reports floor contacts during its step, so landings are queued in a list and handled
 * once the step is over.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Zhuankuai.Bench.Volley;

/// <summary>
/// The yardstick: the same board and balls built straight on the physics library with its own broad
/// phase and settings, fired at the same pace (and, with <c>refire</c>, shot again when they land on the
/// floor, as the engine volley does). A frame is one library step and nothing else.
/// </summary>
internal sealed class StockVolley
{
    private readonly World _world = new(AVector2.Zero);
    private readonly List<Body> _balls = new();
    private int _frame;
    /// <summary>
    /// Before the first Fire this exceeds any ball count, so Frame launches nothing. Afterwards it
    /// is the index of the next ball to launch.
    /// </summary>
    private int _fired = int.MaxValue;
    private readonly int[] _steps;
    private readonly List<Body> _landed = new();
    private readonly Fixture? _floor;

    public StockVolley(int balls, bool refire = false)
    {
        _steps = new int[balls];
        var wallMask = (Category)~0;
        // Every category but the balls' own bit, so balls pass through one another.
        var ballMask = (Category)~(1 << VolleyBoard.BallLayer);
        foreach (var b in VolleyBoard.Boxes)
        {
            var body = _world.CreateBody(Convert(b.Centre), 0, BodyType.Static);
            var f = body.CreateRectangle(b.Size.X, b.Size.Y, 1, AVector2.Zero);
            Setup(f, b.Layer, wallMask);
            if (b.Floor && refire) _floor = f;
        }
        foreach (var t in VolleyBoard.Triangles)
        {
            var body = _world.CreateBody(Convert(t.Centre), 0, BodyType.Static);
            var vertices = new Vertices();
            foreach (var p in t.Points) vertices.Add(Convert(p));
            Setup(body.CreatePolygon(vertices, 1), VolleyBoard.BlockLayer, wallMask);
        }
        for (int i = 0; i < balls; i++)
        {
            var body = _world.CreateBody(Convert(VolleyBoard.LaunchPoint), 0, BodyType.Dynamic);
            var f = body.CreateCircle(VolleyBoard.BallRadius, 1);
            Setup(f, VolleyBoard.BallLayer, ballMask);
            body.IsBullet = true;
            body.FixedRotation = true;
            // Set after the circle is added, because a fixture with density recomputes the body's
            // mass, here to about 0.049 (density 1, radius 0.125).
            body.Mass = VolleyBoard.BallMass;
            body.Enabled = false;
            // The ball's index into _steps, read back when it lands.
            body.Tag = i;
            _balls.Add(body);
        }
        if (_floor != null) _world.ContactManager.BeginContact = NoteLanding;
    }

    private bool NoteLanding(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact)
    {
        // The floor can be either fixture of the pair; contacts without it give null.
        var ball = contact.FixtureA == _floor ? contact.FixtureB.Body : contact.FixtureB == _floor ? contact.FixtureA.Body : null;
        if (ball?.Tag is int i && _steps[i] > VolleyBoard.StepsBeforeLanding && !_landed.Contains(ball)) _landed.Add(ball);
        // True keeps the contact active.
        return true;
    }

    public int BallsInFlight => Math.Min(_fired, _balls.Count);

    public void Fire()
    {
        foreach (var b in _balls)
        {
            b.Enabled = false;
            b.LinearVelocity = AVector2.Zero;
            b.SetTransform(Convert(VolleyBoard.LaunchPoint), 0);
        }
        _fired = 0;
        _frame = 0;
    }

    public void Frame()
    {
        // With 5 frames between balls, ball k leaves on frame 5k after Fire: 0, 5, 10.
        if (_fired < _balls.Count && _frame % VolleyBoard.FramesBetweenBalls == 0)
        {
            var b = _balls[_fired++];
            b.SetTransform(Convert(VolleyBoard.LaunchPoint), 0);
            b.Enabled = true;
            b.Awake = true;
            b.LinearVelocity = Convert(VolleyBoard.Direction * VolleyBoard.Speed);
            _steps[_fired - 1] = 0;
        }
        _frame++;
        // Counted before the step, so a ball's first step is 1 and a landing counts from its
        // sixth.
        for (int i = 0; i < BallsInFlight; i++) _steps[i]++;
        _world.Step(VolleyBoard.Step);
        foreach (var b in _landed)
        {
            b.SetTransform(Convert(VolleyBoard.LaunchPoint), 0);
            b.LinearVelocity = Convert(VolleyBoard.Direction * VolleyBoard.Speed);
            _steps[(int)b.Tag] = 0;
        }
        _landed.Clear();
    }

    private static void Setup(Fixture f, int layer, Category mask)
    {
        f.Friction = 0;
        f.Restitution = 1;
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = mask;
    }

    private static AVector2 Convert(System.Numerics.Vector2 v) => new(v.X, v.Y);
}
