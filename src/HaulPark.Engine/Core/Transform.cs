using System.Numerics;

namespace HaulPark.Engine.Core;

/// <summary>
/// Position, rotation and scale relative to the parent, and the ordered list of children.
/// The world is right-handed with Y up; an object looks along its -Z axis (<see cref="Forward"/>),
/// +X is its right. Euler angles are degrees applied roll (Z), then pitch (X), then yaw (Y).
/// Child order is stable: content relies on GetChild(0), GetChild(1), GetChild(7) meaning the
/// same part of a vehicle every time.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => Bind(owner);

    /// <summary>Bumped on every change of this transform or an ancestor's, so physics notices teleports.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Set by physics on the objects of colliders without a body (trees, kerbs, walls): when one
    /// of them moves, <see cref="StillMoves"/> ticks, so a step where it has not ticked can leave
    /// the thousands of still colliders of a level unchecked.
    /// </summary>
    internal bool Still { get; set; }

    /// <summary>Counts moves of <see cref="Still"/> transforms on this thread (each loop owns its thread).</summary>
    [ThreadStatic] private static int _stillMoves;
    internal static int StillMoves => _stillMoves;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    // The list itself, for the engine's walks of a branch: a foreach over the read-only view
    // boxes its enumerator, 40 bytes each time an object with children is switched on or off.
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public int GetSiblingIndex() => Parent is null ? GameObject.Scene.IndexOfRoot(GameObject) : Parent._children.IndexOf(this);

    /// <summary>Moves this object to that place among its siblings (UI draws later siblings on top).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            var scene = GameObject.Scene;
            if (scene.RemoveRoot(GameObject)) scene.InsertRoot(index, GameObject);
            return;
        }
        var list = Parent._children;
        LayoutStamp.Bump();
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent.Name}");
        var pos = Position;
        var rot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        LayoutStamp.Bump();
        Runtime.Current.Scenes.OnParentChanged(GameObject);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
        }
        Touch();
        var nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive && !GameObject.SceneIsBuilding)
            Runtime.Current.Lifecycle.OnHierarchyActiveChanged(GameObject, nowActive);
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (PlacesUi && _localPosition != value) LayoutStamp.Bump(); _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (PlacesUi && _localScale != value) LayoutStamp.Bump(); _localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>
    /// Sets the world position and rotation as the two setters would, one after the other, but
    /// tells the branch below once: the physics writes a moving body's pose each step, and each
    /// setter on its own walks every child (a car's wheels and parts).
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Vector3 local;
        if (Parent is null) local = position;
        else
        {
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            local = Vector3.Transform(position, inv);
        }
        var localRotation = Parent is null ? rotation : Quaternion.Inverse(Parent.Rotation) * rotation;
        if (PlacesUi && _localPosition != local) LayoutStamp.Bump();
        _localPosition = local;
        _localRotation = Quaternion.Normalize(localRotation);
        Touch();
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Scale accumulated through the parents (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
        * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by euler degrees, about the object's own axes (default) or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = FromEuler(eulerDegrees);
        Rotation = relativeTo == Space.Self ? Rotation * q : q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    private void Touch()
    {
        Version++;
        if (Still) _stillMoves++;
        foreach (var c in _children) c.Touch();
    }

    internal void RemoveChildForDestroy(Transform child)
    {
        _children.Remove(child);
        LayoutStamp.Bump();
    }

    /// <summary>True once a rect transform sits on the object: its local position and scale then place UI.</summary>
    internal bool PlacesUi { get; set; }

    // ---- rotation helpers ------------------------------------------------------------------

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float d = MathF.PI / 180f;
        // System.Numerics applies roll (Z), then pitch (X), then yaw (Y).
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d, degrees.X * d, degrees.Z * d);
    }

    /// <summary>Euler degrees in [0, 360) for the same Z-X-Y order as <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz (column vectors).
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        // Yaw and roll come from entries that shrink with cos(pitch); only when they have
        // vanished (pitch exactly ±90°) are yaw and roll the same turn, and roll is folded into yaw.
        var m02 = 2f * (q.X * q.Z + q.W * q.Y);
        var m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
        var m10 = 2f * (q.X * q.Y + q.W * q.Z);
        var m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        if (m02 * m02 + m22 * m22 > 1e-10f && m10 * m10 + m11 * m11 > 1e-10f)
        {
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
            // Near ±90° the pitch from asin is coarse; the cosine from the other entries is not.
            x = MathF.Atan2(sinX, MathF.Sqrt(m02 * m02 + m22 * m22));
        }
        else
        {
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        const float r = 180f / MathF.PI;
        return new Vector3(Wrap360(x * r), Wrap360(y * r), Wrap360(z * r));
    }

    public static float Wrap360(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0) a += 360f;
        return a >= 359.9995f ? 0f : a;
    }

    /// <summary>Rotation whose -Z axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var back = -Vector3.Normalize(forward);
        var right = Vector3.Cross(up, back);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitX, back);
        right = Vector3.Normalize(right);
        var realUp = Vector3.Cross(back, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            back.X, back.Y, back.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

public enum Space
{
    World,
    Self,
}
