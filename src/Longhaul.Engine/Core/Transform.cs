/*
 * Keeps a tree of local poses and derives world poses from it on demand. Setters store local
 * values and call MarkDirty, which flags the whole subtree; the next world read passes through
 * EnsureWorld, which composes with the parent's matrix and so refreshes dirty ancestors first.
 * World setters convert their value into the parent's space before storing it. A parent link must
 * agree with the parent's child list, or with the scene's root list when there is no parent:
 * SetParent keeps them in step, while several internal methods change only part and leave the rest
 * to their caller.
 */
using System.Numerics;

namespace Longhaul.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. Left-handed, +Y up, +Z forward.
/// World values are cached and recomputed when this or a parent changes.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new(2);

    /// <summary>
    /// Starts true so that the first read composes the pose. While it is set, localToWorld and
    /// worldRotation are stale and must be read only after EnsureWorld.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;

    /// <summary>Bumped on every change of this transform or a parent; systems compare it to skip work.</summary>
    public int Version { get; private set; }

    /// <summary>Set whenever the transform changes; cleared by whoever consumes it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// This is the live list, not a copy; editing it leaves the children's parent links as they
    /// were.
    /// </summary>
    internal List<Transform> ChildList => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized because the matrix built in EnsureWorld assumes a unit quaternion.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => QuaternionUtil.ToEuler(localRotation);
        set => LocalRotation = QuaternionUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return localToWorld.Translation; }
        set
        {
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left. With a
            // parent turned 90 degrees about Y and a value of 120 degrees about Y, the local
            // rotation becomes 30 degrees.
            localRotation = parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => QuaternionUtil.ToEuler(Rotation);
        set => Rotation = QuaternionUtil.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies per axis up to the root: a local scale of 2 under a parent of 3 gives 6.
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Built from the X axis alone, not from the current rotation, so any existing roll about
        // that axis is lost.
        set => Rotation = QuaternionUtil.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = QuaternionUtil.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix: world = local * LocalToWorldMatrix.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { EnsureWorld(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    /// <summary>
    /// With this transform at (10, 0, 0), unrotated and scaled by 2, the world point (14, 0, 0)
    /// becomes (4, 0, 0) and then (2, 0, 0). An axis with zero scale yields 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undo translation, rotation and scale in turn; cheaper and steadier than a matrix inverse.
        var local = Vector3.Transform(p - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, not position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = QuaternionUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// In Self space the vector is rotated but not scaled, so (0, 0, 1) moves one world unit along
    /// Forward however large the object is.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = QuaternionUtil.Euler(eulers);
        // The right-hand factor applies first: local * q turns about the object's own axes, while
        // q * Rotation turns about the world's.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = QuaternionUtil.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = QuaternionUtil.AngleAxis(angle, axis);
        // Swings the offset from the pivot, then turns the object by the same amount. A half turn
        // about Y around the origin takes (1, 0, 0) to (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes both fields before marking, so the subtree is walked once and Version rises by one;
    /// SetPositionAndRotation goes through two setters and marks twice.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// With worldPositionStays false the local values are kept, so the object moves with its new
    /// parent's space. Passing the current parent does nothing, not even a reorder.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parent)) return;
        // Walks up from the new parent, starting with it, so parenting to itself throws as well.
        // This runs before any link changes, so a refused call leaves the tree intact.
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented to its own child.");
        }
        var go = GameObject;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world pose must be read before the links change, because afterwards it would be
        // composed with the new parent.
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        // Must come before the scene is reassigned below, since the root entry sits in the old
        // scene's list.
        if (parent is not null) parent.children.Remove(this);
        else go.Scene.RemoveRoot(this);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            var targetScene = newParent.GameObject.Scene;
            // The whole subtree follows its new parent into that scene; an object detached to the
            // root stays in the scene it was in.
            if (!ReferenceEquals(targetScene, go.Scene)) SetSceneRecursive(this, targetScene);
        }
        else
        {
            go.Scene.AddRoot(this);
        }
        if (worldPositionStays)
        {
            // The fields are written directly, so that the single MarkDirty below covers position,
            // rotation and scale.
            localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 3 is stored as 2.
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        EngineContext.Current.Behaviours.RefreshActive(this);
    }

    internal static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.GameObject.Scene = scene;
        for (int i = 0; i < t.children.Count; i++) SetSceneRecursive(t.children[i], scene);
    }

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        // A root's index comes from its scene's list; without a game object the answer is 0.
        return GameObjectOrNull?.Scene.RootIndexOf(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent is not null ? parent.children : GameObject.Scene.RootList;
        list.Remove(this);
        // The index counts positions after removal: moving A to 2 in [A, B, C] gives [B, C, A].
        // The clamp lets SetAsLastSibling pass int.MaxValue to append.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Draw order changed: the UI of this object's context re-sorts its canvases.</summary>
    private static void MarkSiblingOrderChanged() => EngineContext.CurrentOrNull?.Ui.MarkStructureChanged();

    /// <summary>
    /// Starts at this transform, so it is also true for itself, and it matches ancestors at any
    /// depth.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    /// <summary>Finds a descendant by slash-separated path of names; inactive objects too, destroyed never.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        int start = 0;
        // For "a/b" the first pass finds "a" and sets start to 2, and the second finds "b" and
        // returns. A trailing slash leaves start equal to the length, so one more pass looks for a
        // child with an empty name.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var found = t.FindChildSpan(path.AsSpan(start, end - start));
            if (found is null) return null;
            t = found;
            if (slash < 0) return t;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>
    /// Compares exactly and case-sensitively, and the first match in sibling order wins. Find does
    /// not go back to try a later sibling of the same name.
    /// </summary>
    internal Transform? FindChildSpan(ReadOnlySpan<char> name)
    {
        var list = children;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsDestroyed && !c.DestroyPendingGo && name.SequenceEqual(c.GameObject.Name)) return c;
        }
        return null;
    }

    internal bool DestroyPendingGo => GameObject.IsDestroyed;

    /// <summary>
    /// Collects names from here up to the root, then reverses them. The root's own name is
    /// included, whereas Find starts with the children of the transform it is called on.
    /// </summary>
    public string GetPath()
    {
        var parts = new List<string>();
        for (var t = this; t is not null; t = t.parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public IEnumerable<Transform> Children => children;

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    /// <summary>
    /// Only unlinks: the cached world pose is not marked dirty here, which AttachInPlace does when
    /// it links a transform.
    /// </summary>
    internal void DetachForReplace()
    {
        if (parent is not null) parent.children.Remove(this);
        else GameObject.Scene.RemoveRoot(this);
        parent = null;
    }

    /// <summary>
    /// Does not remove the transform from an earlier list or set its object's scene, so detach it
    /// first.
    /// </summary>
    internal void AttachInPlace(Transform? newParent, int sibling, Scene scene)
    {
        parent = newParent;
        if (newParent is not null) newParent.children.Insert(Math.Clamp(sibling, 0, newParent.children.Count), this);
        else scene.InsertRoot(this, sibling);
        MarkDirty();
    }

    /// <summary>
    /// Changes only the list; the child's parent link stays until ClearParentInternal runs on it.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => children.Remove(child);

    internal void ClearParentInternal() => parent = null;

    /// <summary>
    /// Appends to the new parent without touching the old parent's list or the scene's root list.
    /// </summary>
    internal void SetParentRaw(Transform? newParent)
    {
        parent = newParent;
        newParent?.children.Add(this);
        MarkDirty();
    }

    protected void MarkDirty() => MarkDirtyRecursive(this);

    /// <summary>
    /// Descends even into transforms already dirty, because Version and HasChanged must record
    /// every change. OnTransformChanged runs before the children are flagged, so an override that
    /// reads a child's world pose may get the old one.
    /// </summary>
    private static void MarkDirtyRecursive(Transform t)
    {
        t.worldDirty = true;
        t.HasChanged = true;
        t.Version++;
        t.OnTransformChanged();
        var list = t.children;
        for (int i = 0; i < list.Count; i++) MarkDirtyRecursive(list[i]);
    }

    /// <summary>Lets subclasses (RectTransform) and systems learn that the pose changed.</summary>
    protected virtual void OnTransformChanged() { }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        // With row vectors the leftmost factor applies first: scale, rotation, translation, then
        // the parent. At scale 2 and position (5, 0, 0), the point (1, 0, 0) lands on (7, 0, 0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
        local.Translation = localPosition;
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            // Kept apart from the matrix, whose axes also carry scale.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    /// <summary>
    /// A zero divisor gives 0 instead of infinity or NaN, which would otherwise spread to the
    /// descendants' poses.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}

public enum Space
{
    World,
    Self,
}
