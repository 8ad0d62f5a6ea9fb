/*
 * Holds each scene object's place in the hierarchy as local position, rotation and scale, and
 * derives world values from them by walking up the parents. The world matrix is cached: a local or
 * parent change marks the subtree dirty, and the next read rebuilds the matrix, parents first.
 * World setters convert into the parent's space and end in the local setters. Reparenting keeps
 * the parent's child list or the World's root list in step, then has World refresh the active
 * flags.
 */
using System.Numerics;

namespace Pemu.Engine;

/// <summary>Position, rotation and scale in a left-handed, y-up scene, with a parent and ordered children.</summary>
public class Transform : Component
{
    internal readonly List<Transform> m_Children = new();
    private Transform? m_Parent;
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Matrix4x4 m_World = Matrix4x4.Identity;
    /// <summary>
    /// While this is set, it is set on every descendant too: reading a child's matrix cleans its
    /// ancestors first, so a clean child never sits below a dirty parent. MarkDirty relies on this
    /// to stop early.
    /// </summary>
    private bool m_WorldDirty = true;

    public Transform? Parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public IReadOnlyList<Transform> Children => m_Children;

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        // Position alone goes through the overridable hook; rotation and scale mark dirty
        // directly.
        set { m_LocalPosition = value; OnLocalChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set { m_LocalRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, applied z, then x, then y; read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(m_LocalRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { var m = LocalToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        // The parent's inverse matrix takes its scale and rotation into account: under an
        // unrotated parent at x = 10 with scale 2, world x = 14 is stored as local x = 2.
        set => LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // A quaternion product applies its right factor first, so the local rotation comes before
        // the parent's. The matrices below, for row vectors, multiply in the opposite order.
        get => m_Parent is null ? m_LocalRotation : m_Parent.Rotation * m_LocalRotation;
        set => LocalRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact without skew).</summary>
    public Vector3 LossyScale => m_Parent is null ? m_LocalScale : m_Parent.LossyScale * m_LocalScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Row-vector matrix (translation in M41–M43): local scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (m_WorldDirty)
            {
                var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
                m_World = m_Parent is null ? local : local * m_Parent.LocalToWorldMatrix;
                m_WorldDirty = false;
            }
            return m_World;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        // Only the forward matrix is cached; the inverse is computed again at each read.
        get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Directions use the rotation alone and keep their length. TransformVector goes through the
    /// matrix, so it scales as well, but leaves out the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in local space (or world space).</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = Rotations.Euler(euler);
        // On the left, q turns about the world axes after the present rotation; on the right, it
        // turns about the transform's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = m_LocalRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        // Turns the offset from the point, not the position itself: 90 degrees about Y around the
        // origin takes (1, 0, 0) to (0, 0, -1). The line after turns the orientation by the same
        // amount.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards the target, keeping up as near to <paramref name="up"/> as it can.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent) return;
        // IsChildOf also counts the transform itself, so this rejects self-parenting as well as
        // loops, which would make the walks up the parents endless.
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException($"{Name}: cannot parent to own descendant {parent.Name}");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the parent changes, since afterwards these would be computed through the new
        // parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        SetParentRaw(parent);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 becomes local 0.5. On an axis where the
            // parent's scale is zero, Div keeps the world value instead of dividing.
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        OnParentChanged();
        // The new parent may be active where the old one was not, or the reverse. Coming last, the
        // enable and disable callbacks see the final placement.
        World.RefreshActive(SceneObject);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Moves the object between the child and root lists, always to the end, and leaves the local
    /// values alone. Loop check, hooks and active refresh are left to the caller.
    /// </summary>
    internal void SetParentRaw(Transform? parent)
    {
        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else World.RemoveRoot(SceneObject);
        m_Parent = parent;
        if (parent is not null) parent.m_Children.Add(this);
        else World.AddRoot(SceneObject);
        MarkDirty();
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.m_Parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? World.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null) return;
        var list = m_Parent.m_Children;
        list.Remove(this);
        // The index counts after removal: in A, B, C, moving A to 1 gives B, A, C. The clamp uses
        // the shortened list, so int.MaxValue means last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A child by name, or a path of child names separated by '/'; inactive children included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first child of that name wins and there is no backtracking: with two children
            // "a", the path "a/b" searches only the first.
            foreach (var c in t.m_Children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    internal void MarkDirty()
    {
        if (m_WorldDirty) { return; }
        m_WorldDirty = true;
        foreach (var c in m_Children) c.MarkDirty();
    }

    /// <summary>
    /// Visits the whole subtree even where a node is already dirty, for cases where clean children
    /// may sit below a dirty node.
    /// </summary>
    internal void ForceDirty()
    {
        m_WorldDirty = true;
        foreach (var c in m_Children) c.ForceDirty();
    }

    /// <summary>
    /// An override must still get MarkDirty called, or the cached matrices of this subtree go
    /// stale.
    /// </summary>
    private protected virtual void OnLocalChanged() => MarkDirty();
    private protected virtual void OnParentChanged() => MarkDirty();
    private protected virtual void OnSiblingOrderChanged() { }

    /// <summary>
    /// Bypasses OnLocalChanged, so an override of that hook does not see this change.
    /// </summary>
    internal void SetLocalPositionRaw(Vector3 p) { m_LocalPosition = p; MarkDirty(); }

    internal void SetLocalRaw(Vector3 p, Quaternion r, Vector3 s)
    {
        m_LocalPosition = p; m_LocalRotation = r; m_LocalScale = s;
        ForceDirty();
    }

    internal void CopyFrom(Transform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        m_Parent = other.m_Parent;
        // Takes over the other transform's slot, so sibling order is kept. A root needs no such
        // step, because the root list holds scene objects.
        if (m_Parent is not null) m_Parent.m_Children[m_Parent.m_Children.IndexOf(other)] = this;
        m_Children.AddRange(other.m_Children);
        foreach (var c in m_Children) c.m_Parent = this;
        other.m_Children.Clear();
        // A new transform starts dirty, so MarkDirty would return at once and leave the adopted
        // children with their old matrices.
        ForceDirty();
    }
}
