/*
 * Places an object in a 2D hierarchy. Only local position, rotation and scale are stored; world
 * values are computed by walking the parent links on each read, so a change to a parent shows in
 * its descendants without any update pass. World setters work backwards through the current parent
 * to find the local value to store. The parent link and the parent's child list mirror each other,
 * so code that changes one must change the other.
 */
using System.Numerics;

namespace Dashblade.Engine;

/// <summary>
/// 2D transform: local position, rotation about z in degrees (counter-clockwise), scale,
/// parent and children. World values are derived from the parent chain on demand.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> childList = new();
    Vector2 localPos;
    float localRot;
    Vector2 localScl = Vector2.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;
    public Transform GetChild(int index) => childList[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector2 localPosition { get => localPos; set => localPos = value; }
    public float localRotation { get => localRot; set => localRot = value; }
    public Vector2 localScale { get => localScl; set => localScl = value; }

    /// <summary>Local to world: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            var m = LocalMatrix();
            // Vectors are rows here, so the parent's matrix goes on the right to be applied after
            // the child's.
            for (var p = parent; p != null; p = p.parent) m *= p.LocalMatrix();
            return m;
        }
    }

    public Matrix3x2 worldToLocalMatrix
    {
        get
        {
            Matrix3x2.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    Matrix3x2 LocalMatrix() =>
        Matrix3x2.CreateScale(localScl) * Matrix3x2.CreateRotation(localRot * MathF.PI / 180f) * Matrix3x2.CreateTranslation(localPos);

    public Vector2 position
    {
        get => parent is null ? localPos : Vector2.Transform(localPos, parent.localToWorldMatrix);
        set => localPos = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees (sum of the chain; exact while no parent has non-uniform scale).</summary>
    public float rotation
    {
        get
        {
            var r = localRot;
            for (var p = parent; p != null; p = p.parent) r += p.localRot;
            return r;
        }
        // The sum is not wrapped: 90 under a parent at 30 stores 60, and 10 under a parent at 350
        // stores -340.
        set => localRot = value - (parent?.rotation ?? 0f);
    }

    /// <summary>
    /// Multiplies per axis and ignores rotation: a child turned 90 degrees under a parent scaled
    /// (2, 1) reports (2, 1), though its own x axis is stretched by 1 and its y axis by 2.
    /// </summary>
    public Vector2 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parent; p != null; p = p.parent) s *= p.localScl;
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorldMatrix);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, worldToLocalMatrix);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Starts at the new parent itself, so self-parenting is refused too. A cycle would make
        // the parent walks endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant");
        if (newParent != null && newParent.gameObject.world != gameObject.world)
            throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of '{newParent.gameObject.name}', which lives in another world");
        // Activity and world values must be read while the old parent is still linked.
        var wasActive = gameObject.activeInHierarchy;
        Vector2 pos = position, scl = lossyScale;
        var rot = rotation;
        parent?.childList.Remove(this);
        parent = newParent;
        newParent?.childList.Add(this);
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector2.One;
            // World scale 6 under a parent scale of 2 stores 3; a zero parent axis stores 0
            // instead of dividing by zero.
            localScl = new Vector2(ps.X == 0 ? 0 : scl.X / ps.X, ps.Y == 0 ? 0 : scl.Y / ps.Y);
            rotation = rot;
            position = pos;
        }
        gameObject.world.OnHierarchyChanged(gameObject, wasActive);
    }

    /// <summary>
    /// Searches direct children only; the first match in child order wins.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in childList)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Back to how a new transform starts: no parent, no children, at the origin.</summary>
    internal void ResetToNew()
    {
        parent?.childList.Remove(this);
        parent = null;
        // Clears the links directly, because SetParent would alter this list during the loop.
        foreach (var child in childList)
            if (child.parent == this) child.parent = null;
        childList.Clear();
        localPos = Vector2.Zero;
        localRot = 0;
        localScl = Vector2.One;
    }

    /// <summary>
    /// Keeps the local values, so the world placement can change, and does not call
    /// OnHierarchyChanged as SetParent does.
    /// </summary>
    internal void DetachFromParent()
    {
        parent?.childList.Remove(this);
        parent = null;
    }
}
