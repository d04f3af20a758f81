namespace Dentworks.Engine;

/// <summary>
/// Position, rotation and scale in a parent/child tree. World matrices are computed lazily and cached;
/// a change marks the node and its whole subtree dirty (a dirty node's descendants are always dirty too,
/// so marking stops early).
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = new(2);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// Starts true because the cached matrices and rotation below hold only identity until the
    /// first UpdateWorld.
    /// </summary>
    private bool dirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Kept apart from dirty so that the matrix inversion runs only when someone asks for the
    /// inverse.
    /// </summary>
    private bool inverseDirty = true;

    /// <summary>Counts changes of this transform's world pose (own or inherited); readers compare it to skip work.</summary>
    public int Version { get; private set; }

    /// <summary>Counts changes of this node's own local pose or parent, not the ones it inherits from above.</summary>
    internal int LocalVersion { get; private set; }

    /// <summary>Bumped by every re-parenting and every body coming or going in the process: a cache keyed by a chain of nodes is stale when it moved.</summary>
    internal static int HierarchyEpoch => hierarchyEpoch;

    private static int hierarchyEpoch;

    private Rigidbody? poseBody;

    /// <summary>Set on every change of the world pose; whoever consumes it clears it.</summary>
    public bool HasChanged { get; set; } = true;

    public Transform? Parent => parent;

    /// <summary>
    /// This is the live list: code that re-parents while looping over it changes what it is looping
    /// over.
    /// </summary>
    internal List<Transform> ChildList => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // A NaN or infinity stored here would spread through the world matrix into the
            // descendants, so it is logged and the old value stays.
            if (!IsFinite(value))
            {
                ReportBad(nameof(LocalPosition), value);
                return;
            }

            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (!IsFinite(value))
            {
                ReportBad(nameof(LocalRotation), value);
                return;
            }

            // Stored at unit length, because the conjugate used as an inverse elsewhere holds only
            // for unit quaternions.
            localRotation = NormalizeSafe(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!IsFinite(value))
            {
                ReportBad(nameof(LocalScale), value);
                return;
            }

            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return localToWorld.Translation;
        }
        set
        {
            if (!IsFinite(value))
            {
                ReportBad(nameof(Position), value);
                return;
            }

            // The parent's inverse undoes its translation, rotation and scale: under an unrotated
            // parent at x = 10 with scale 2, world x = 12 is stored as local x = 1.
            LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set
        {
            if (!IsFinite(value))
            {
                ReportBad(nameof(Rotation), value);
                return;
            }

            // World rotation is parent * local, so the inverse of the parent goes on the left to
            // leave the local part.
            LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * NormalizeSafe(value);
        }
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents produce.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Built from the new direction and world Y alone, so any roll the transform had is lost.
        set => Rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Starts from the unit axis, not from the current rotation, so the previous orientation
        // has no influence on the result.
        set => Rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix: a local point p maps to world as Vector3.Transform(p, LocalToWorldMatrix).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                // A failed inversion leaves no usable matrix, so the fallback must overwrite
                // worldToLocal before it is returned. With it, inverse points and vectors ignore
                // scale.
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal))
                {
                    // A zero scale has no inverse: fall back to the unscaled pose.
                    var pose = Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(localToWorld.Translation);
                    Matrix4x4.Invert(pose, out worldToLocal);
                }

                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    /// <summary>
    /// The world matrix this transform is drawn with this frame: its stepped pose carried along with the drawn pose
    /// of the rigid body it rides on (the same for every reader in a frame).
    /// </summary>
    public Matrix4x4 DrawnLocalToWorldMatrix
    {
        get
        {
            var body = DrawnBody();
            return body is null ? LocalToWorldMatrix : LocalToWorldMatrix * body.DrawnCorrection;
        }
    }

    /// <summary>World position as drawn this frame; see <see cref="DrawnLocalToWorldMatrix"/>.</summary>
    public Vector3 DrawnPosition
    {
        get
        {
            var body = DrawnBody();
            return body is null ? Position : Vector3.Transform(Position, body.DrawnCorrection);
        }
    }

    public Quaternion DrawnRotation
    {
        get
        {
            var body = DrawnBody();
            return body is null ? Rotation : NormalizeSafe(body.DrawnTurn * Rotation);
        }
    }

    /// <summary>Where a world point of this transform's stepped hierarchy is drawn this frame (effects, lamps, sound spots).</summary>
    public Vector3 DrawnPoint(Vector3 steppedWorldPoint)
    {
        var body = DrawnBody();
        return body is null ? steppedWorldPoint : Vector3.Transform(steppedWorldPoint, body.DrawnCorrection);
    }

    /// <summary>Set by the physics system on a live rigid body's own transform.</summary>
    internal Rigidbody? PoseBody
    {
        get => poseBody;
        set
        {
            // Which nodes carry a body is part of the hierarchy's shape for the caches keyed by it. A body's own
            // node is no longer between a part and the body it rode on: it would tell that group of every step.
            poseBody = value;
            CullWatcher = null;
            Interlocked.Increment(ref hierarchyEpoch);
        }
    }

    /// <summary>The visibility pass's shared box of the renderers riding on this body's transform.</summary>
    internal CullGroup? CullGroup { get; set; }

    /// <summary>The body's group whose settled boxes were computed through this node's local pose: told when it changes.</summary>
    internal CullGroup? CullWatcher { get; set; }

    // The nearest live body at or above this node, when its drawn pose differs from the stepped one.
    private Rigidbody? DrawnBody()
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t.PoseBody is { } body)
            {
                return body.HasDrawnOffset ? body : null;
            }
        }

        return null;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The two setters check their input separately: a refused position does not stop a valid
        // rotation from being applied.
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>
    /// The conjugate equals the inverse only while the world rotation has unit length.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    /// <summary>Transforms a vector into world space with rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // The direction is rotated but not scaled, so a self translation of length 2 moves 2 world
        // units whatever the scale.
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.Euler(eulerAngles);
        if (relativeTo == Space.Self)
        {
            // In a quaternion product the right factor acts first, so delta on the right turns
            // about the transform's own axes.
            LocalRotation = localRotation * delta;
        }
        else
        {
            // With delta on the left it acts after the existing rotation, which turns about world
            // axes; the Rotation setter then converts for the parent.
            Rotation = delta * Rotation;
        }
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var delta = Quaternion.AngleAxis(angle, axis);
        // Rotates the offset from the pivot and adds the pivot back: a half turn about Y through
        // (1,0,0) takes (3,0,0) to (-1,0,0). The orientation is then turned by the same delta.
        Position = point + Vector3.Transform(Position - point, delta);
        Rotation = delta * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        // Closer than about 1e-6 units there is no reliable direction, so the rotation is left as
        // it is.
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Quaternion.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                // The first match in sibling order is taken without backtracking: with two
                // children named A and a B only under the second, "A/B" gives null.
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform itself, so a transform counts as its own child;
        // SetParent relies on that to refuse parenting to itself.
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Roots have no parent list, so the scene gives their index; without a scene the result is 0.
    /// </summary>
    public int GetSiblingIndex() => parent is null ? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            GameObject.Scene?.SetRootIndex(GameObject, index);
            return;
        }

        // The index applies to the list after removal. In A, B, C, moving A to 1 gives B, A, C;
        // int.MaxValue is clamped to 2 and gives B, C, A. Poses are unaffected, so nothing is
        // marked dirty.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void DetachChildren()
    {
        // Runs backwards because SetParent removes each child from this very list.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].SetParent(null, true);
        }
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parent)
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            LogError($"Cannot parent {GameObject.Name} under its own descendant {newParent.GameObject.Name}.", GameObject.Name);
            return;
        }

        var go = GameObject;
        var host = go.HostOrNull ?? newParent?.GameObject.HostOrNull;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        var wasRoot = parent is null;
        if (wasRoot)
        {
            go.Scene?.RemoveRoot(go);
        }

        SetParentInternal(newParent, false);
        if (newParent is null)
        {
            // A template's child taken out becomes a scene root: templates are authored data, so this makes a live object.
            // A child of a template made outside any host joins the game taking it out, the one on this thread.
            (host ?? GameHost.Current).SceneManager.AddRoot(go);
        }

        if (worldPositionStays)
        {
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            localRotation = newParent is null ? worldRot : NormalizeSafe(Quaternion.Inverse(newParent.Rotation) * worldRot);
            localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }

        MarkDirty();
        host?.Scheduler.OnReparented(go);
    }

    internal void SetParentInternal(Transform? newParent, bool markDirty)
    {
        Interlocked.Increment(ref hierarchyEpoch);
        CullWatcher = null;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (markDirty)
        {
            MarkDirty();
        }
    }

    /// <summary>
    /// Skips the finite check and normalisation of the setters, so the caller must pass finite
    /// values and a unit rotation.
    /// </summary>
    internal void SetLocalPoseRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        MarkDirty();
    }

    internal void CopyHierarchyFrom(Transform old)
    {
        Interlocked.Increment(ref hierarchyEpoch);
        parent = old.parent;
        if (parent is not null)
        {
            var i = parent.children.IndexOf(old);
            parent.children[i] = this;
        }

        foreach (var child in old.children)
        {
            child.parent = this;
            children.Add(child);
        }

        old.children.Clear();
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        MarkDirty();
    }

    private void MarkDirty()
    {
        LocalVersion++;
        if (CullWatcher is { } watcher)
        {
            // Told once: the group's members walk their chains again and re-watch the nodes they still ride through.
            watcher.Unsettle();
            CullWatcher = null;
        }
        if (dirty)
        {
            // Descendants of a dirty node are dirty already; still count the change here.
            Version++;
            HasChanged = true;
            return;
        }

        MarkSubtreeDirty();
    }

    private void MarkSubtreeDirty()
    {
        dirty = true;
        inverseDirty = true;
        Version++;
        HasChanged = true;
        foreach (var child in children)
        {
            if (!child.dirty)
            {
                child.MarkSubtreeDirty();
            }
            else
            {
                // The child's own subtree was marked when it became dirty, so only the child is
                // counted and the walk goes no deeper.
                child.Version++;
                child.HasChanged = true;
            }
        }
    }

    private void UpdateWorld()
    {
        if (!dirty)
        {
            return;
        }

        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation,
        // and the parent's matrix after that.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's property updates the parent first, so a node becomes clean only
            // after its ancestors; the early stop in marking depends on this.
            localToWorld = local * parent.LocalToWorldMatrix;
            // Rotation is carried beside the matrix because scale and skew make it hard to recover
            // from there; normalising keeps rounding from building up down the chain.
            worldRotation = NormalizeSafe(parent.Rotation * localRotation);
        }

        dirty = false;
        inverseDirty = true;
    }

    /// <summary>
    /// A scale near 0 cannot be divided out, so the world scale is kept unchanged instead of
    /// becoming infinite.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal static Quaternion NormalizeSafe(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        // Catches an all-zero quaternion, and finite components whose squares overflow: 1e20
        // squared exceeds the float range.
        if (lengthSquared < 1e-20f || !float.IsFinite(lengthSquared))
        {
            return Quaternion.Identity;
        }

        // A quaternion already near unit length is returned untouched, so storing it again does
        // not alter it by rounding.
        return MathF.Abs(lengthSquared - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void ReportBad<TValue>(string property, TValue value)
    {
        LogError($"{OwnerOrNull?.Name ?? "Transform"}: refused non-finite {property} {value}.", OwnerOrNull?.Name);
    }
}
