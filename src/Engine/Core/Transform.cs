using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived from the chain of parents. Axes: +x right, +y up, +z forward.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Euler"/>).</summary>
    public Vector3 LocalEulerAngles { get => Euler.ToDegrees(_localRotation); set => _localRotation = Euler.FromDegrees(value); }

    public Vector3 EulerAngles { get => Euler.ToDegrees(Rotation); set => Rotation = Euler.FromDegrees(value); }

    /// <summary>Matrix from this object's local space to world space (row vectors, System.Numerics style).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set => _localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => _localRotation = Parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>Approximate world scale: the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Euler.FromDegrees(eulerDegrees);

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the top of the scene). With
    /// <paramref name="keepWorld"/> the world position, rotation and scale stay where they are;
    /// otherwise the local values are kept and the world values follow the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasLive = SceneObject.IsLive;
        var oldScene = SceneObject.Scene;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        SceneObject.OnParentChanged(wasLive, oldScene);
    }

    /// <summary>Index among the parent's children; later siblings draw on top.</summary>
    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;
        set
        {
            if (Parent is null) { SceneObject.Scene?.MoveRoot(SceneObject, value); return; }
            Parent._children.Remove(this);
            Parent._children.Insert(Math.Clamp(value, 0, Parent._children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    internal void AttachSilently(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
