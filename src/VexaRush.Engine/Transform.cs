using System.Numerics;

namespace VexaRush.Engine;

/// <summary>
/// Placement of a scene object relative to its parent: position, rotation about the view axis
/// (degrees, counter-clockwise) and scale. World values are composed through the parent chain.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children = new();
    private Transform? parent;

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>The scene object this transform places.</summary>
    public GameObject GameObject { get; }

    /// <summary>Position relative to the parent in world units (y up); Z is carried but not drawn.</summary>
    public Vector3 LocalPosition { get; set; }
    /// <summary>Rotation about the view axis in degrees.</summary>
    public float LocalRotation { get; set; }
    /// <summary>Scale relative to the parent; a negative X or Y mirrors what renderers draw.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The parent transform; null at the root of a scene or of a template.</summary>
    public Transform? Parent => parent;
    /// <summary>How many direct children this transform has.</summary>
    public int ChildCount => children.Count;
    /// <summary>The direct child at <paramref name="index"/> in sibling order; throws when out of range.</summary>
    public Transform GetChild(int index) => children[index];
    /// <summary>The direct children in sibling order (earlier ones draw below later ones in the UI).</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Position in world space.</summary>
    public Vector3 Position
    {
        get => parent == null ? LocalPosition : parent.TransformPoint(LocalPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in world space (degrees).</summary>
    public float Rotation
    {
        get => parent == null ? LocalRotation : parent.Rotation + LocalRotation;
        set => LocalRotation = parent == null ? value : value - parent.Rotation;
    }

    /// <summary>Scale in world space, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent == null ? LocalScale : parent.LossyScale * LocalScale;

    /// <summary>Maps a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = local * LocalScale;
        if (LocalRotation != 0f)
        {
            float r = LocalRotation * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        p += LocalPosition;
        return parent == null ? p : parent.TransformPoint(p);
    }

    /// <summary>Maps a world-space point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p -= LocalPosition;
        if (LocalRotation != 0f)
        {
            float r = -LocalRotation * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        var sc = LocalScale;
        return new Vector3(sc.X == 0 ? 0 : p.X / sc.X, sc.Y == 0 ? 0 : p.Y / sc.Y, sc.Z == 0 ? 0 : p.Z / sc.Z);
    }

    /// <summary>
    /// Moves this transform under a new parent (or to the scene root with null).
    /// With <paramref name="keepWorld"/> the world placement is preserved.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be parented under itself or its children.");
        Vector3 worldPos = Position; float worldRot = Rotation; Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        if (parent == null) GameObject.Scene?.RemoveRoot(GameObject);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            GameObject.MoveToScene(newParent.GameObject.Scene, newParent.GameObject.Runtime);
        }
        else
        {
            GameObject.Scene?.AddRoot(GameObject);
        }
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Moves this transform to a position among its siblings (clamped to the list; later siblings draw on top).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parent?.children;
        if (list == null) return;
        int current = list.IndexOf(this);
        // Callers often re-assert the same order every step; leave the list alone then.
        if (current >= 0 && current == Math.Clamp(index, 0, list.Count - 1)) return;
        if (current >= 0) list.RemoveAt(current);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>This transform's place among its siblings; 0 at a root.</summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    /// <summary>Depth-first search for a descendant by name (path segments separated by '/').</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }
}
