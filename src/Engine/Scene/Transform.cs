using System.Numerics;

namespace Zhuankuai.Engine.Scene;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, plus the ordered child list.
/// World values are computed through the parent chain on demand.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public SceneObject Owner { get; internal set; } = null!;

    public SceneObject SceneObject => Owner;

    public string Name => Owner.Name;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Bumped on every local change of this transform; listeners compare it to see moves cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>Raised when this transform or an ancestor is re-parented.</summary>
    public event Action<Transform>? ParentChanged;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z); the 2D game uses z.</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionToEuler(_localRotation);
        set => LocalRotation = EulerToQuaternion(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, Parent.WorldToLocalMatrix);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => QuaternionToEuler(Rotation);
        set => Rotation = EulerToQuaternion(value);
    }

    /// <summary>Product of the scales up the chain (ignores rotation skew, enough for 2D).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    /// <summary>Turns the object so that its up axis points along the given direction (2D, about z).</summary>
    public void SetUp(Vector2 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return;
        float angle = MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI - 90f;
        EulerAngles = new Vector3(0, 0, angle);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = Owner.ActiveInHierarchy;
        var oldScene = Owner.Scene;

        if (Parent != null) Parent._children.Remove(this);
        else oldScene?.RemoveRoot(Owner);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Owner.Scene);
        }
        else
        {
            // An object without parent becomes a root of the scene it was in, or of the active scene.
            var scene = oldScene ?? SceneManager.ActiveScene;
            if (scene != null) scene.AddRoot(Owner);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        OnReparented(worldPositionStays);
        NotifyParentChanged();
        bool nowActive = Owner.ActiveInHierarchy;
        if (wasActive != nowActive) Lifecycle.HierarchyActivationChanged(Owner, nowActive);
    }

    /// <summary>Runs once the new parent is set, before anyone hears of the change.</summary>
    private protected virtual void OnReparented(bool worldPositionStays) => Changed();

    internal void InsertChild(int index, Transform child)
    {
        child.Parent = this;
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
    }

    internal void DetachSilently()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void MoveChildrenTo(Transform other)
    {
        foreach (var c in _children)
        {
            c.Parent = other;
            other._children.Add(c);
        }
        _children.Clear();
    }

    /// <summary>Copies everything a template sets (local placement; rectangles add their layout).</summary>
    protected internal virtual void CopyStateFrom(Transform other) => CopyLocalFrom(other);

    /// <summary>Appends a child without lifecycle steps; only for trees that are not in a scene.</summary>
    internal void AttachUnder(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        Owner.Scene = parent.Owner.Scene;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Owner.Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    private void NotifyParentChanged()
    {
        ParentChanged?.Invoke(this);
        foreach (var c in _children) c.NotifyParentChanged();
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent == null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent.Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names; each step takes the first match.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        // Steps are read as slices of the path: splitting it made an array and a string per step on every call.
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current._children)
                if (part.SequenceEqual(c.Owner.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Path from an ancestor to this transform ("a/b/c"), or null if not below it.</summary>
    public string? PathFrom(Transform ancestor)
    {
        var parts = new List<string>();
        for (var t = this; t != ancestor; t = t.Parent!)
        {
            if (t == null) return null;
            parts.Add(t.Owner.Name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    protected void Changed()
    {
        Version++;
        OnChanged();
    }

    /// <summary>Hook for transform kinds that cache layout (UI rectangles).</summary>
    protected virtual void OnChanged() { }

    public static Quaternion EulerToQuaternion(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        // Rotation order: z, then x, then y (the order game code written for this kind of engine expects).
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * k)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * k)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * k);
    }

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        // Pure z rotations are the common case in this 2D game; handle them exactly.
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f)
        {
            float z = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
            return new Vector3(0, 0, NormalizeAngle(z));
        }
        float sinx = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinx) >= 1 ? MathF.CopySign(MathF.PI / 2, sinx) : MathF.Asin(sinx);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1 - 2f * (q.X * q.X + q.Y * q.Y));
        float zz = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1 - 2f * (q.X * q.X + q.Z * q.Z));
        const float d = 180f / MathF.PI;
        return new Vector3(NormalizeAngle(x * d), NormalizeAngle(y * d), NormalizeAngle(zz * d));
    }

    private static float NormalizeAngle(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }
}
