/*
 * Holds a node's local pose and derives its world matrix and rotation on demand. Setters write
 * only local values and flag the subtree; the next world read goes through Refresh, which first
 * brings the ancestors up to date. World setters convert through the parent back to local values,
 * so the local fields are the only source. SetParent relinks both ends of the parent-child link,
 * then tells the SceneObject.
 */
using System.Numerics;

namespace Carrera.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived
/// lazily and cached; any change marks the subtree dirty.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// Starts true because _world and _worldRotation hold nothing usable until the first Refresh.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _world;
    private Quaternion _worldRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // CreateFromQuaternion gives a pure rotation only for a unit quaternion; any other length
        // would distort the matrix.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left:
            // under a parent turned 30 degrees about Y, asking for 90 about Y stores 60.
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Scale of the whole chain along this object's own axes, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            Refresh();
            return ScaleAlong(_world, _worldRotation);
        }
    }

    // How far a matrix stretches each axis of a rotation: a turned child of a stretched parent is stretched
    // along whichever of its axes lies along the stretch.
    private static Vector3 ScaleAlong(in Matrix4x4 m, Quaternion rotation) => new(
        Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Vector3.Transform(Vector3.UnitX, rotation)),
        Vector3.Dot(new Vector3(m.M21, m.M22, m.M23), Vector3.Transform(Vector3.UnitY, rotation)),
        Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), Vector3.Transform(Vector3.UnitZ, rotation)));

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    /// <summary>
    /// Built from the rotation alone, so the direction keeps unit length whatever the scale.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Re-parents; by default the object keeps where it stands in the world.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so passing this transform throws too. A cycle would
        // make MarkDirty and Refresh recurse without end; throwing here leaves the tree untouched.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");

        // These must be read before relinking, since they derive from the old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var world = LocalToWorld;

        _parent?._children.Remove(this);
        _parent = parent;
        // Goes last among the siblings, and child order decides the order of activation and
        // searches in SceneObject.
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            _localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            // world * inv is the local matrix that would keep the old shape; only its stretch
            // along the new local axes is kept. An unrotated object of scale 1 moved under a
            // parent with X scale 2 gets local X scale 0.5.
            if (parent == null) _localScale = worldScale;
            else if (Matrix4x4.Invert(parent.LocalToWorld, out var inv)) _localScale = ScaleAlong(world * inv, _localRotation);
            else
            {
                var ps = parent.LossyScale; // a parent squashed flat: keep what we can
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            MarkDirty();
            Position = worldPos;
        }
        else MarkDirty();
        // Comes last because it can call into components, which then see the new parent and pose.
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// A zero divisor leaves the value as it is: Div(3, 2) is 1.5, Div(3, 0) is 3.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Looks at direct children only and returns the first match, unlike
    /// SceneObject.FindInChildren.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    private void MarkDirty()
    {
        // Stopping here relies on a dirty node having only dirty descendants. Refresh keeps that
        // true by cleaning the parent before the child.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows, so the leftmost factor applies first: scale, rotate, translate, then
        // the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorld;
            // Composed apart from the matrix, since uneven scale can skew the matrix axes and hide
            // the rotation.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
