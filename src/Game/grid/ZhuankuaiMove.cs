using System.Numerics;
using Zhuankuai.Engine.Scene;
using Zhuankuai.Engine.Timing;

namespace Zhuankuai.Game.Grid;

/// <summary>Shuttles its object between where it starts and a target (local positions), for ever, in game time.</summary>
public sealed class ZhuankuaiMove : Component
{
    public Vector3 target;
    public float speed = 20;
    public Vector3 start;
    public Vector3 moveto;

    protected override void Start()
    {
        start = Transform.LocalPosition;
    }

    protected override void Update()
    {
        Zhuanmove();
    }

    public void Zhuanmove()
    {
        var position = Transform.LocalPosition;
        if (SamePoint(position, target)) moveto = start;
        else if (SamePoint(position, start)) moveto = target;
        Transform.LocalPosition = MoveTowards(position, moveto, speed * Time.DeltaTime);
    }

    private static bool SamePoint(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Steps at most maxStep towards to, landing exactly on it when closer.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0f) return to;
        return from + delta / distance * maxStep;
    }
}
