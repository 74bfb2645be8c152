/*
 * Holds the parent and child links of the scene tree and each node's local placement. Only local
 * position, rotation and scale are stored; world values are computed on each read by walking up
 * the parents, and world setters convert back to local ones. The property setters end in Changed,
 * which raises Version and calls the OnChanged hook. SetParent is where links change hands: it
 * works with SceneObject to keep root lists, scene and active state in line with the tree.
 */
using System.Numerics;

namespace PageLens.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Row-vector convention of
/// System.Numerics: world = local * parent. +X right, +Y up, +Z forward, angles in degrees.
/// </summary>
public class Transform
{
    /// <summary>
    /// List order is sibling order, which searches and SiblingIndex rely on.
    /// </summary>
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public string Name => SceneObject.Name;

    /// <summary>Bumped on every change of this transform; renderers and layout use it to skip unchanged work.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised because the rotation maths here, such as Quaternion.Concatenate, expects unit
        // quaternions and rounding would otherwise build up.
        set { _localRotation = Quaternion.Normalize(value); Changed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotate, then translate.
    /// Another order would let scale or rotation distort the translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale axis, yields the identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        // The local position is already in the parent's space, so the parent's matrix is used and
        // this object's own rotation and scale play no part.
        get => Parent == null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. The
        // setter undoes the parent's turn, so a world yaw of 120 degrees under a parent at 90
        // stores 30.
        get => Parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? SceneObject.RootIndex;
        set
        {
            if (Parent == null) { SceneObject.SetRootIndex(value); return; }
            var list = Parent._children;
            // Removal comes before the clamp, so the index refers to the list without this item.
            // Moving the first of three children to 2 leaves two siblings and inserts at the end.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            // The order belongs to the parent, so the parent's Version is raised and not this
            // one's.
            Parent.Changed();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public Transform GetChild(int index) => _children[index];

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Uses rotation only, so position and scale do not affect the result and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves along the object's own axes, or along world axes.</summary>
    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// The new turn comes first in the concatenation, so it acts about the object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(EulerMath.FromEuler(eulerDegrees), _localRotation);

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        // A target at the object's own position gives no direction, and normalising it would
        // produce NaN, so the rotation is left alone.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        dir = Vector3.Normalize(dir);
        var yaw = MathF.Atan2(dir.X, dir.Z);
        // Positive pitch turns +Z downwards, hence the minus: a target straight up gives -90
        // degrees. The clamp stops rounding just past 1 from making Asin return NaN.
        var pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>Finds a descendant by a relative path such as "a/b/c"; inactive children are seen too.</summary>
    public Transform? Find(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
        {
            return null;
        }

        var t = this;
        foreach (var part in relativePath.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" finds the same as "a/b", and "/" returns this
            // transform.
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var c in t._children)
            {
                // The first live child with the name wins and the search never backtracks: a later
                // sibling of the same name is not tried if the rest of the path fails.
                if (!c.SceneObject.IsDestroyed && c.SceneObject.Name == part) { next = c; break; }
            }
            if (next == null)
            {
                return null;
            }

            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself, which SetParent relies on to reject parenting under
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this transform under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> it keeps its world placement.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // A cycle would make the upward walks in Root, Path and LocalToWorld endless.
        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("A transform cannot be parented under itself or its descendants.");
        }

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // World values and the active state depend on the old parent chain, so they must be read
        // before the links change.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        var wasActive = SceneObject.ActiveInHierarchy;
        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            // Uses the object's current Scene, so it has to come before OnParentChanged, which may
            // switch to another scene.
            SceneObject.DetachRoot();
        }

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            SceneObject.AttachRoot();
        }

        SceneObject.OnParentChanged(wasActive);
        if (worldPositionStays)
        {
            // Writes the fields directly so that the single Changed call below covers position,
            // rotation and scale together.
            _localPosition = Parent == null ? pos : Vector3.Transform(pos, Parent.WorldToLocal);
            _localRotation = Parent == null ? rot : Quaternion.Normalize(Quaternion.Concatenate(rot, Quaternion.Inverse(Parent.Rotation)));
            var ps = Parent?.LossyScale ?? Vector3.One;
            // Divides out the parent's scale per axis: world scale 2 under a parent scaled 4
            // becomes 0.5.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();
    }

    /// <summary>
    /// For a divisor near zero the world value is kept as it is, avoiding infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Only drops the list entry; the child's Parent still points here, so the caller has to deal
    /// with the child.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    /// <summary>
    /// Does not visit children: a child's Version stays the same when a parent moves, although its
    /// world placement changes.
    /// </summary>
    protected void Changed()
    {
        Version++;
        OnChanged();
    }

    /// <summary>Hook for subclasses whose derived state depends on placement.</summary>
    protected virtual void OnChanged()
    {
    }

    public override string ToString() => $"Transform({SceneObject.Path})";
}
