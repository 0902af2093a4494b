/*
 * Holds an object's local position, angles and scale and its place in the parent/child tree. World
 * values are worked out on reading by walking up the Parent links, and world setters convert back
 * to local fields, so a change in an ancestor shows at once with no cache to refresh. Rotation is
 * stored as Euler angles, and quaternions are converted to and from them. SetParent is the checked
 * way to move an object: it updates links, scene and roots, can restore the world pose, then
 * handles a change of activity, while AttachUnder only relinks.
 */
using System.Numerics;

namespace Kivo.Platform.Scene;

using Kivo.Platform.Core;
using Kivo.Platform.Scenes;

/// <summary>Position, rotation (Euler angles in degrees, applied Z, then X, then Y) and scale relative to
/// the parent, plus the parent/children links with their sibling order.</summary>
public class Transform : Component
{
    /// <summary>
    /// A transform in this list has this one as its Parent, so code that links or unlinks must
    /// change both sides together.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Vector3 localEulerAngles;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    /// <summary>
    /// This is the live list, not a copy: re-parenting or reordering children while enumerating it
    /// makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Vector3 LocalEulerAngles { get => localEulerAngles; set => localEulerAngles = value; }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>
    /// Setting this splits the quaternion into angles, so the numbers can change though the
    /// orientation does not: angles of (100, 0, 0) come back as about (80, 180, 180).
    /// </summary>
    public Quaternion LocalRotation
    {
        get => EulerToQuaternion(localEulerAngles);
        set => localEulerAngles = QuaternionToEuler(value);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>Local-to-parent matrix (row vectors: v × M).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>
    /// A zero scale on an axis leaves the matrix without an inverse; identity then stands in, so
    /// points come back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set => localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : LocalRotation * Parent.Rotation;
        set => LocalRotation = Parent is null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    /// <summary>
    /// A root returns its stored angles as they are, such as 370, while a child's pass through a
    /// quaternion and come back wrapped.
    /// </summary>
    public Vector3 EulerAngles
    {
        get => Parent is null ? localEulerAngles : QuaternionToEuler(Rotation);
        set => Rotation = EulerToQuaternion(value);
    }

    /// <summary>The product of the scales up the hierarchy (ignores rotation, as a 2D composition needs).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>Turns the object by Euler angles (degrees) about its own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = EulerToQuaternion(eulerDegrees) * LocalRotation;

    public void Rotate(float x, float y, float z)
    {
        // Z is applied before X and Y, so adding to it turns the object about its own z axis at
        // any tilt. The sum is not wrapped: 350 plus 20 is stored as 370.
        if (x == 0f && y == 0f)
        {
            // Pure spins about z stay exact in Euler form (2D content spins a lot).
            localEulerAngles = new Vector3(localEulerAngles.X, localEulerAngles.Y, localEulerAngles.Z + z);
            return;
        }
        Rotate(new Vector3(x, y, z));
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world position,
    /// rotation and scale are kept; otherwise the local values are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. A
        // cycle would make walks such as Root endless. Both checks come before any change, so a
        // refusal leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own descendant '{parent!.GameObject.Name}'.");
        if (parent is not null && parent.GameObject.World != GameObject.World)
            throw new InvalidOperationException($"'{GameObject.Name}' and '{parent.GameObject.Name}' belong to different worlds (a blueprint and a live scene).");

        // Read before the links change, because these values depend on the old ancestors.
        bool wasActive = GameObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        DetachFromParent();
        if (parent is null)
        {
            GameObject.Scene ??= GameObject.World?.Scenes.ActiveScene;
            GameObject.Scene?.AddRoot(GameObject);
        }
        else
        {
            // Must come before SetSceneRecursive, which overwrites the Scene whose root list may
            // still hold this object.
            GameObject.Scene?.RemoveRoot(GameObject);
            Parent = parent;
            parent.children.Add(this);
            SetSceneRecursive(GameObject, parent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            // These setters solve against the new Parent, so they only work once the relinking is
            // done.
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = Parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }

        // Comes last, so that links, scene and pose are settled before activation code runs. An
        // object without a world gets none.
        if (GameObject.World is null) return;
        bool isActive = GameObject.ActiveInHierarchy;
        if (isActive && !wasActive) Lifecycle.Activate(GameObject);
        else if (!isActive && wasActive) Lifecycle.Deactivate(GameObject);
    }

    /// <summary>
    /// World scale 6 under a parent scale of 2 gives local 3; under 0 it stays 6 instead of
    /// becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>
    /// Descendants hold their own Scene reference, so the whole subtree has to be updated.
    /// </summary>
    private static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.children) SetSceneRecursive(c.GameObject, scene);
    }

    /// <summary>Links under a parent with no lifecycle or world checks (used while copying trees).</summary>
    internal void AttachUnder(Transform parent)
    {
        // Local values stay untouched. The caller must not pass a descendant, as no cycle check is
        // made here.
        DetachFromParent();
        GameObject.Scene?.RemoveRoot(GameObject);
        Parent = parent;
        parent.children.Add(this);
        SetSceneRecursive(GameObject, parent.GameObject.Scene);
    }

    /// <summary>
    /// Leaves Scene as it is and does not register a root; callers do that.
    /// </summary>
    internal void DetachFromParent()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent = null;
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? GameObject.Scene?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        // A root's order lives in its scene's list, so nothing happens here.
        if (Parent is null) return;
        Parent.children.Remove(this);
        // The index counts positions after removal: in A, B, C, moving A to 1 gives B, A, C.
        // Clamping lets int.MaxValue mean last.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a relative path of child names ("a/b/c"); active or not.</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. The first living match is taken at each level with
        // no backtracking to a later sibling of the same name.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part && c.IsAlive) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The path of names from the root, "root/child/grandchild".</summary>
    public string Path => Parent is null ? GameObject.Name : Parent.Path + "/" + GameObject.Name;

    public static Quaternion EulerToQuaternion(Vector3 eulerDegrees)
    {
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, eulerDegrees.Z * Mathf.Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, eulerDegrees.X * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, eulerDegrees.Y * Mathf.Deg2Rad);
        // z first, then x, then y (about the parent's axes); a quaternion product applies its right factor first.
        return qy * qx * qz;
    }

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Inverse of the Z-X-Y composition above.
        float sx = Mathf.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        // Near x = ±90 degrees the terms used for y and z shrink towards zero, so their angles
        // would be mostly noise.
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Here y and z turn about the same line, so z is set to 0 and y takes the whole turn:
            // (90, 30, 10) becomes (90, 20, 0).
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));
    }

    /// <summary>
    /// The remainder keeps its sign in C#, hence the added turn: 725 gives 5 and -30 gives 330.
    /// </summary>
    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0f ? deg + 360f : deg;
    }
}
