/*
 * Builds a copy in stages that must run in this order. CloneTree makes the whole structure first,
 * recording each original with its copy in map and listing the component pairs to fill. CopyFields
 * then fills the pairs, so a reference to an object later in the tree already finds its copy in
 * map. Only after that does Instantiate register, attach and place the copy and run its lifecycle.
 * CopyValue handles single values and goes into nested ones through itself, or through FieldCopier
 * for data classes.
 */
using System.Collections;
using System.Numerics;

namespace Kivo.Platform.Blueprints;

using Kivo.Platform.Scene;

/// <summary>Copies a scene object tree: fresh objects and components (constructed, so their runtime state
/// is fresh), stored fields copied, references into the tree remapped to the copy, assets and outside
/// references shared.</summary>
internal static class Cloner
{
    public static GameObject Instantiate(GameObject original, Transform? parent, (Vector3 Pos, Vector3 Euler)? placement, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        // The parent's world wins; the current engine is used when there is no parent or the
        // parent has no world.
        var world = parent?.GameObject.World ?? Engine.Current ?? throw new InvalidOperationException("No world to instantiate into.");

        // Sized once for the whole tree: growing them step by step allocated about as much as the copy itself.
        int components = CountComponents(original);
        // An upper bound: three objects with a transform and two more components each count as 9,
        // which gives 9 pairs and 12 map entries, within the 18 reserved.
        var map = new Dictionary<EngineObject, EngineObject>(components * 2, ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>(components);
        var root = CloneTree(original, null, map, pairs);

        foreach (var (from, to) in pairs)
            CopyFields(from, to, map);

        // Go live: register in tree order, then attach, then wake.
        MakeLive(root, world);
        if (parent is not null)
        {
            root.Transform.AttachUnder(parent);
            if (worldPositionStays)
            {
                root.Transform.Position = original.Transform.Position;
            }
        }
        else
        {
            world.Scenes.ActiveScene.AddRoot(root);
        }
        // Applied after worldPositionStays, so an explicit placement wins over the kept position.
        if (placement is { } p)
        {
            root.Transform.Position = p.Pos;
            root.Transform.EulerAngles = p.Euler;
        }
        if (root.ActiveInHierarchy) Lifecycle.Activate(root);
        return root;
    }

    private static int CountComponents(GameObject go)
    {
        int n = go.Components.Count;
        foreach (var child in go.Transform.Children) n += CountComponents(child.GameObject);
        return n;
    }

    private static GameObject CloneTree(GameObject src, GameObject? parentClone, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var clone = new GameObject(src.Name, null, src.Transform is RectTransform)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        clone.SetActiveRaw(src.ActiveSelf);
        map[src] = clone;
        // The new object already has its transform, so that is mapped and paired here and skipped
        // in the loop below.
        map[src.Transform] = clone.Transform;
        pairs.Add((src.Transform, clone.Transform));
        if (parentClone is not null) clone.Transform.AttachUnder(parentClone.Transform);

        foreach (var c in src.Components)
        {
            if (c is Transform || !c.IsAlive) continue;
            var copy = FieldCopier.Make(c.GetType());
            copy.Name = c.Name;
            if (c is Behaviour b) ((Behaviour)copy).SetEnabledRaw(b.Enabled);
            // No lifecycle yet: the stored fields hold constructor values until CopyFields runs.
            clone.AddExisting(copy, runLifecycle: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
            if (child.IsAlive) CloneTree(child.GameObject, clone, map, pairs);
        return clone;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        if (from is Transform ft)
        {
            var tt = (Transform)to;
            tt.LocalPosition = ft.LocalPosition;
            tt.LocalEulerAngles = ft.LocalEulerAngles;
            tt.LocalScale = ft.LocalScale;
        }
        FieldCopier.For(from.GetType())(from, to, map);
    }

    /// <summary>
    /// Goes by the value's runtime type. A list holding one object from the tree and one from
    /// outside becomes a new list with the copy of the first and the very same second.
    /// </summary>
    internal static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (SerializedFields.IsAtomic(type)) return value;
        if (value is EngineObject eo) return map.TryGetValue(eo, out var mapped) ? mapped : value;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
            return copy;
        }
        // Matches the plain List type only; a class derived from it falls through to the checks
        // below and is shared unless it is marked as data.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, elementType, map));
            return list;
        }
        // Data objects are not entered in map, so two fields that share one instance end up with
        // separate copies.
        if (!type.IsValueType && SerializedFields.IsData(type))
        {
            var data = Activator.CreateInstance(type)!;
            FieldCopier.For(type)(value, data, map);
            return data;
        }
        if (type.IsValueType && !type.IsPrimitive)
        {
            object copy = value; // a box of its own, read from the field: filled in place
            // Fields that are not stored keep the source's values, since the box already holds the
            // whole struct; in a data class they keep what the constructor gave.
            foreach (var f in SerializedFields.Of(type))
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        return value; // delegates, services and other outside objects are shared
    }

    /// <summary>
    /// Parents come before children, and each object gets its world before its components are
    /// registered.
    /// </summary>
    private static void MakeLive(GameObject go, Engine world)
    {
        go.World = world;
        foreach (var c in go.Components) world.Register(c);
        foreach (var child in go.Transform.Children) MakeLive(child.GameObject, world);
    }
}
