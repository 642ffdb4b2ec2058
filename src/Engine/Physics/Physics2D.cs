using Zhuankuai.Engine.Platform;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>World-wide 2D physics settings and queries: gravity, the layer collision matrix, ray casts.</summary>
public static class Physics2D
{
    /// <summary>Every layer except 2 ("ignore ray casts").</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = -1;

    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    /// <summary>
    /// Default for <see cref="VelocityThreshold"/>. Far below the solver library's fixed 1 unit per second,
    /// which on its own makes glancing hits on block corners absorb an elastic ball's normal speed.
    /// </summary>
    public const float DefaultVelocityThreshold = 1e-3f;

    private static float _velocityThreshold = DefaultVelocityThreshold;

    /// <summary>Acceleration of every dynamic body, times its gravity scale.</summary>
    public static Vector2 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether casts report triggers.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Whether a cast that starts inside a collider (or on its surface, leaving it) reports that collider
    /// first, at distance 0 with the normal against the direction.
    /// </summary>
    public static bool QueriesStartInColliders { get; set; } = true;

    /// <summary>Contacts that close slower than this (units per second) do not bounce, whatever the bounciness.</summary>
    public static float VelocityThreshold
    {
        get => _velocityThreshold;
        set => _velocityThreshold = value >= 0 && float.IsFinite(value) ? value : DefaultVelocityThreshold;
    }

    /// <summary>
    /// Whether the physics library's own continuous collision (time of impact) keeps fast bodies from
    /// passing through others. Off by default: the engine cuts a step into sub-steps instead, which
    /// allocates nothing; on, the library allocates on every query. Kept for comparing the two.
    /// </summary>
    public static bool LibraryContinuousCollision { get; set; }

    internal static void ResetSettings()
    {
        LibraryContinuousCollision = false;
        Gravity = DefaultGravity;
        VelocityThreshold = DefaultVelocityThreshold;
        QueriesHitTriggers = true;
        QueriesStartInColliders = true;
        LayerCollisionMatrix.Reset();
    }

    /// <summary>
    /// Declares what the scene's pools will hold: so many still bodies (a collider without a rigid body counts
    /// as one) and so many moving ones, each moving body touching up to <paramref name="contactsPerMovingBody"/>
    /// others at once. The world's pools are sized for it now, so play up to there grows nothing; past it
    /// they grow by half again at a later declaration or when copies are placed. The room never shrinks.
    /// </summary>
    public static void DeclareCapacity(int stillBodies, int movingBodies, int contactsPerMovingBody = PhysicsCapacity.DefaultContactsPerMovingBody) =>
        PhysicsWorld.DeclareCapacity(stillBodies, movingBodies, contactsPerMovingBody);

    /// <summary>Makes the colliders of two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (!LayerCollisionMatrix.IsValidLayer(layerA) || !LayerCollisionMatrix.IsValidLayer(layerB))
        {
            Log.Error($"IgnoreLayerCollision: layers must be 0 to 31 (got {layerA} and {layerB})");
            return;
        }
        LayerCollisionMatrix.Set(layerA, layerB, ignore);
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        LayerCollisionMatrix.IsValidLayer(layerA) && LayerCollisionMatrix.IsValidLayer(layerB) && LayerCollisionMatrix.Ignores(layerA, layerB);

    /// <summary>The direction mirrored about the surface with the given unit normal.</summary>
    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => direction - 2f * Vector2.Dot(direction, normal) * normal;

    /// <summary>Brings the world up to date with transforms moved since the last step (casts do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.SyncTransforms();

    /// <summary>The first collider on the layers of the mask that the ray meets within the distance.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => RayQuery.Closest(origin, direction, distance, layerMask, 0f);

    /// <summary>Every collider the ray meets, nearest first (one hit per collider).</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = RayQuery.All(origin, direction, distance, layerMask, 0f, out var buffer);
        if (n == 0) return [];
        var result = new RaycastHit2D[n];
        Array.Copy(buffer, result, n);
        return result;
    }

    /// <summary>As <see cref="RaycastAll"/>, into a caller's array; returns how many hits were written.</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = RayQuery.All(origin, direction, distance, layerMask, 0f, out var buffer);
        n = Math.Min(n, results.Length);
        Array.Copy(buffer, results, n);
        return n;
    }

    /// <summary>
    /// Sweeps a circle of the given radius along the direction; the hit's centroid is the circle's centre
    /// when it first touches, its point the touching point on the collider.
    /// </summary>
    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => RayQuery.Closest(origin, direction, distance, layerMask, Math.Max(0f, radius));

    /// <summary>Every collider the swept circle meets, nearest first.</summary>
    public static RaycastHit2D[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        int n = RayQuery.All(origin, direction, distance, layerMask, Math.Max(0f, radius), out var buffer);
        if (n == 0) return [];
        var result = new RaycastHit2D[n];
        Array.Copy(buffer, result, n);
        return result;
    }

    /// <summary>A collider on the mask's layers that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => RayQuery.OverlapPoint(point, layerMask);
}
