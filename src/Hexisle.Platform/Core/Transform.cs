/*
 * Holds a node's local pose and its links to parent and children, and derives the world pose on
 * demand. Setters store local values and call MarkDirty, which flags this node and its
 * descendants; world getters call Clean, which rebuilds the cached matrix, rotation and scale from
 * the parent's. World setters convert their value into the parent's space and go through the local
 * setters. The rule to preserve is that a clean transform has only clean ancestors, because
 * MarkDirtyRecursive does not descend into children that are already dirty.
 */
using System.Numerics;

namespace Hexisle.Platform;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }

    /// <summary>Grows whenever the world pose of this transform may have changed (own or an ancestor's).</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>The children in sibling order; a foreach over it allocates nothing.</summary>
    public ListView<Transform> Children => new(_children);
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    /// <summary>
    /// Found by a linear search among the siblings; roots ask the world instead.
    /// </summary>
    public int SiblingIndex => _parent == null ? SceneObject.World.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing on each write stops repeated turns from building up rounding error in the
    /// length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => Rotations.ToEuler(_localRotation); set => LocalRotation = Rotations.FromEuler(value); }

    public Vector3 Position
    {
        get { Clean(); return _localToWorld.Translation; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Clean(); return _worldRotation; }
        // Removes the parent's turn from the world rotation: under a parent with yaw 30, a world
        // yaw of 90 is stored as 60.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotations.ToEuler(Rotation); set => Rotation = Rotations.FromEuler(value); }
    public Vector3 LossyScale { get { Clean(); return _lossyScale; } }
    public Matrix4x4 LocalToWorld { get { Clean(); return _localToWorld; } }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Rotations.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Applies scale, rotation and translation; TransformDirection only rotates, and
    /// TransformVector leaves out the translation.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>
    /// A matrix that cannot be inverted, as with a zero scale, falls back to the plain offset from
    /// Position, without undoing rotation or scale.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
        => Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.Transform(world, inv) : world - Position;

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        Vector3 d = worldTarget - Position;
        // A target practically at this position gives no direction, so the rotation is kept.
        if (d.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(d, up);
    }

    /// <summary>Turns by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.FromEuler(eulerDegrees);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Changes the parent; by default the world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // Climbs from the new parent to its root before anything changes; meeting this transform,
        // or being given it as parent, would close a loop and make the upward walks endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");

        // The world pose and activity must be read before relinking, since both depend on the old
        // parent. The read also leaves this transform clean, so MarkDirty below reaches its
        // descendants.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.World.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else SceneObject.World.AddRoot(SceneObject);

        // Without this step the local values stay and the world pose follows the new parent. The
        // fields are written directly so that the single MarkDirty below covers them all.
        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                Vector3 ps = parent.LossyScale;
                // Divides out the parent's scale per axis: a world scale of 3 under a parent scale
                // of 2 becomes 1.5.
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.World.Lifecycle.StructureVersion++;
        // Comes last, so that Lifecycle sees the finished hierarchy.
        SceneObject.OnHierarchyChanged(wasActive);
    }

    public Transform? Find(string name)
    {
        // Direct children are checked before any deeper level, so a nearer match wins over one
        // inside an earlier sibling. The transform itself is not tested.
        foreach (var c in _children) if (c.SceneObject.Name == name) return c;
        foreach (var c in _children) { var f = c.Find(name); if (f != null) return f; }
        return null;
    }

    /// <summary>
    /// Also true when other is this transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Leaves _parent set, so the parent can still be read from here although it no longer lists
    /// this child.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
    }

    /// <summary>
    /// A parent scale of about zero cannot be divided out, so the world scale is kept as it is.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        // The descendants are already dirty, so only this Version grows. Reading a descendant's
        // pose cleans the whole chain above it, and the next change then reaches it again.
        if (_worldDirty) { Version++; return; }
        MarkDirtyRecursive();
    }

    private void MarkDirtyRecursive()
    {
        _worldDirty = true;
        Version++;
        for (int i = 0; i < _children.Count; i++)
            if (!_children[i]._worldDirty) _children[i].MarkDirtyRecursive();
            else _children[i].Version++;
    }

    private void Clean()
    {
        if (!_worldDirty) return;
        // With row vectors the leftmost factor acts first: scale, then rotation, then translation.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Reading the LocalToWorld property cleans the parent, so it must come before the
            // direct reads of the parent's fields below. A child at local (0, 0, 5) under a parent
            // at (10, 0, 0) with yaw 90 lands at (15, 0, 0).
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            // A per-axis product that ignores rotation, so it is only approximate when a turned
            // child sits under an unevenly scaled parent.
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
    }
}
