using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Zhuankuai.Engine.Platform;
using Zhuankuai.Engine.Scene;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Zhuankuai.Engine.Physics;

/// <summary>
/// Contact and trigger changes recorded while the world steps (game code must not run inside the step),
/// delivered afterwards one at a time. The list and the notification object are reused, so a steady
/// game allocates nothing here.
/// </summary>
internal sealed class ContactEvents
{
    private enum Kind : byte
    {
        CollisionEnter,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    private struct Pending
    {
        public Kind Kind;
        public Collider2D A;
        public Collider2D B;
        public int Points;
        public Vector2 P0;
        public Vector2 P1;
        public Vector2 Normal; // from A towards B
        public Vector2 RelativeVelocity; // B's velocity minus A's
    }

    // A callback that switches colliders off adds exit events while the queue is delivered; they are
    // delivered in the same pass. The cap only guards against callbacks that feed each other forever.
    private const int MaxEventsPerDelivery = 1 << 20;

    // Made with the world's first list, while loading: left to the runtime, the notifications below
    // would be made at the first contact, in the middle of the first volley.
    static ContactEvents()
    {
    }

    private readonly List<Pending> _queue = new(64);
    // Contacts whose beginning was taken back: the end each will report is not news either.
    private readonly List<(object? A, object? B)> _takenBack = new(8);
    private readonly Collision2D _collision = new();
    private bool _delivering;

    public int Count => _queue.Count;

    public void Clear()
    {
        _queue.Clear();
        _takenBack.Clear();
    }

    /// <summary>Room for so many news in one step, made while nothing moves.</summary>
    public void EnsureCapacity(int count)
    {
        _queue.EnsureCapacity(count);
        _takenBack.EnsureCapacity(count / 4);
    }

    public void Add(Contact contact, Collider2D a, Collider2D b, bool begin)
    {
        if (!begin && _takenBack.Count > 0 && ForgetTakenBack(a, b)) return;
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        bool trigger = a.IsTrigger || b.IsTrigger;
        var e = new Pending { A = a, B = b };
        if (trigger)
        {
            e.Kind = begin ? Kind.TriggerEnter : Kind.TriggerExit;
        }
        else
        {
            e.Kind = begin ? Kind.CollisionEnter : Kind.CollisionExit;
            var va = fa.Body?.LinearVelocity ?? default;
            var vb = fb.Body?.LinearVelocity ?? default;
            e.RelativeVelocity = new Vector2(vb.X - va.X, vb.Y - va.Y);
            if (begin && fa.Body != null && fb.Body != null)
            {
                contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
                e.Points = Math.Clamp(contact.Manifold.PointCount, 0, 2);
                e.Normal = normal.ToNumerics();
                if (e.Points > 0) e.P0 = points[0].ToNumerics();
                if (e.Points > 1) e.P1 = points[1].ToNumerics();
            }
        }
        _queue.Add(e);
    }

    /// <summary>
    /// Puts the normal (from A towards B) and the point of the first touch into the news of a contact that
    /// has just begun, when the contact was found late and its own manifold describes a moment inside.
    /// </summary>
    public void CorrectBegin(Contact contact, AVector2 normal, AVector2 point)
    {
        if (_queue.Count == 0) return;
        var e = _queue[^1];
        if (e.Kind != Kind.CollisionEnter || e.Points == 0 || !ReferenceEquals(e.A, contact.FixtureA.Tag) || !ReferenceEquals(e.B, contact.FixtureB.Tag)) return;
        e.Normal = normal.ToNumerics();
        e.Points = 1;
        e.P0 = point.ToNumerics();
        _queue[^1] = e;
    }

    /// <summary>Takes back the news of a contact begun in this step that did not really touch; its end will not be told either.</summary>
    public void TakeBack(Contact contact)
    {
        var a = contact.FixtureA.Tag;
        var b = contact.FixtureB.Tag;
        for (int i = _queue.Count - 1; i >= 0; i--)
        {
            var e = _queue[i];
            if (e.Kind != Kind.CollisionEnter || !ReferenceEquals(e.A, a) || !ReferenceEquals(e.B, b)) continue;
            _queue.RemoveAt(i);
            _takenBack.Add((a, b));
            return;
        }
    }

    private bool ForgetTakenBack(Collider2D a, Collider2D b)
    {
        for (int i = 0; i < _takenBack.Count; i++)
        {
            if (!ReferenceEquals(_takenBack[i].A, a) || !ReferenceEquals(_takenBack[i].B, b)) continue;
            _takenBack.RemoveAt(i);
            return true;
        }
        return false;
    }

    public void Deliver()
    {
        if (_delivering) return; // a callback stepped the world itself; the outer pass delivers
        _delivering = true;
        try
        {
            for (int i = 0; i < _queue.Count && i < MaxEventsPerDelivery; i++)
            {
                var e = _queue[i];
                DeliverOne(in e);
            }
            if (_queue.Count >= MaxEventsPerDelivery) Log.Error("Contact notifications kept producing each other; the rest were dropped");
        }
        finally
        {
            _queue.Clear();
            _delivering = false;
        }
    }

    private void DeliverOne(in Pending e)
    {
        bool enter = e.Kind is Kind.CollisionEnter or Kind.TriggerEnter;
        // A contact whose collider was switched off before its turn came is not news any more.
        if (enter && (!IsLive(e.A) || !IsLive(e.B))) return;
        switch (e.Kind)
        {
            case Kind.CollisionEnter:
                _collision.Set(e.B, e.A, e.RelativeVelocity, e.Points, e.P0, e.P1, -e.Normal);
                Notify(e.A, _collision, CollisionEnter);
                _collision.Set(e.A, e.B, -e.RelativeVelocity, e.Points, e.P0, e.P1, e.Normal);
                Notify(e.B, _collision, CollisionEnter);
                break;
            case Kind.CollisionExit:
                _collision.Set(e.B, e.A, e.RelativeVelocity, e.Points, e.P0, e.P1, -e.Normal);
                Notify(e.A, _collision, CollisionExit);
                _collision.Set(e.A, e.B, -e.RelativeVelocity, e.Points, e.P0, e.P1, e.Normal);
                Notify(e.B, _collision, CollisionExit);
                break;
            case Kind.TriggerEnter:
                Notify(e.A, e.B, TriggerEnter);
                Notify(e.B, e.A, TriggerEnter);
                break;
            default:
                Notify(e.A, e.B, TriggerExit);
                Notify(e.B, e.A, TriggerExit);
                break;
        }
    }

    private static bool IsLive(Collider2D c) => !c.IsDestroyed && c.FixturesAttached && c.IsActiveAndEnabled;

    /// <summary>One kind of notification: the interface that receives it, how to call it, its name for the log.</summary>
    private sealed record Notification<T, TArg>(Action<T, TArg> Call, string Name) where T : class;

    private static readonly Notification<ICollisionEnter2D, Collision2D> CollisionEnter = new(static (h, c) => h.OnCollisionEnter2D(c), "OnCollisionEnter2D");
    private static readonly Notification<ICollisionExit2D, Collision2D> CollisionExit = new(static (h, c) => h.OnCollisionExit2D(c), "OnCollisionExit2D");
    private static readonly Notification<ITriggerEnter2D, Collider2D> TriggerEnter = new(static (h, c) => h.OnTriggerEnter2D(c), "OnTriggerEnter2D");
    private static readonly Notification<ITriggerExit2D, Collider2D> TriggerExit = new(static (h, c) => h.OnTriggerExit2D(c), "OnTriggerExit2D");

    /// <summary>Tells the collider's object, and the object carrying its rigid body if that is another one.</summary>
    private static void Notify<T, TArg>(Collider2D own, TArg arg, Notification<T, TArg> n) where T : class
    {
        NotifyOn(own.SceneObject, arg, n);
        var rb = own.Attached;
        if (rb != null && rb.SceneObject != own.SceneObject) NotifyOn(rb.SceneObject, arg, n);
    }

    private static void NotifyOn<T, TArg>(SceneObject obj, TArg arg, Notification<T, TArg> n) where T : class
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is not T handler) continue;
            long mark = AllocationSites.Begin();
            try { n.Call(handler, arg); }
            catch (Exception ex) { Log.Error($"{c}: {n.Name} failed: {ex}"); }
            AllocationSites.End(mark, n.Name, c);
        }
    }
}
