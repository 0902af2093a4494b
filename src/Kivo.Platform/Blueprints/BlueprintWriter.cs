/*
 * Turns a live object tree into indented JSON in two passes. Number walks the tree depth first and
 * gives ids to objects and components; Write then emits one flat entry per object in that same
 * order, keeping the hierarchy only as parent ids. The ids must be complete before any field is
 * written, because a field may refer to an object that comes later in the tree. Value converts
 * field values recursively, and Write calls it on both the component and a newly constructed one
 * to find the fields that differ.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kivo.Platform.Blueprints;

using Kivo.Platform.Assets;
using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>Writes an object tree as a data blueprint document that <see cref="BlueprintReader"/> reads
/// back into an equal tree. Fields equal to a fresh component's value are left out; assets are written by
/// the path that <c>assetPath</c> gives (an asset without a path is an error).</summary>
public static class BlueprintWriter
{
    public static string Write(GameObject root, Func<Asset, string?>? assetPath = null)
    {
        var ids = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        var order = new List<GameObject>();
        Number(root, ids, order);
        var objects = new JsonArray();
        foreach (var go in order)
        {
            var o = new JsonObject { ["id"] = ids[go], ["name"] = go.Name };
            // The root's own parent, if it has one, is left out. For the others the lookup cannot
            // miss, as Number has covered the whole tree.
            if (go != root) o["parent"] = ids[go.Transform.Parent!.GameObject];
            if (!go.ActiveSelf) o["active"] = false;
            if (go.Layer != 0) o["layer"] = go.Layer;
            if (go.Tag != "Untagged") o["tag"] = go.Tag;
            if (go.Transform is RectTransform) o["rect"] = true;
            o["transform"] = TransformNode(go.Transform, ids, assetPath);
            var comps = new JsonArray();
            foreach (var c in go.Components)
            {
                if (c is Transform || !c.IsAlive) continue;
                var cn = new JsonObject { ["id"] = ids[c], ["type"] = ComponentRegistry.NameOf(c.GetType()) };
                if (c is Behaviour { Enabled: false }) cn["enabled"] = false;
                // Supplies the defaults to compare with, so the component type needs a public
                // parameterless constructor.
                var fresh = Activator.CreateInstance(c.GetType())!;
                var fields = new JsonObject();
                foreach (var f in SerializedFields.Of(c.GetType()))
                {
                    var node = Value(f.GetValue(c), ids, assetPath, $"{go.Name}.{f.Name}");
                    // Lenient, because a default may hold an asset without a path or an object
                    // outside the tree, and that must not stop the write. The component's own
                    // value is converted strictly and throws even where it equals the default.
                    var freshNode = Value(f.GetValue(fresh), ids, assetPath, "", lenient: true);
                    // Compares the JSON, so lists and data match by content, not by instance. With
                    // a default of 5, a field holding 5 is dropped and 7 is written; null against
                    // a non-null default is written as an explicit null.
                    if (JsonNode.DeepEquals(node, freshNode)) continue;
                    fields[f.Name] = node;
                }
                if (fields.Count > 0) cn["fields"] = fields;
                comps.Add(cn);
            }
            if (comps.Count > 0) o["components"] = comps;
            objects.Add(o);
        }
        var doc = new JsonObject { ["name"] = root.Name, ["objects"] = objects };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Ids come from the position in order, taken before the object is added: the root is o0, and
    /// the second non-transform component of the fourth object visited is o3c1.
    /// </summary>
    private static void Number(GameObject go, Dictionary<EngineObject, string> ids, List<GameObject> order)
    {
        string id = "o" + order.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ids[go] = id;
        // The transform shares its object's id, so a reference to either one is written the same
        // way.
        ids[go.Transform] = id;
        order.Add(go);
        int k = 0;
        foreach (var c in go.Components)
            if (c is not Transform) ids[c] = $"{id}c{k++}";
        foreach (var child in go.Transform.Children) Number(child.GameObject, ids, order);
    }

    private static JsonObject TransformNode(Transform t, Dictionary<EngineObject, string> ids, Func<Asset, string?>? assetPath)
    {
        var n = new JsonObject();
        if (t.LocalPosition != Vector3.Zero) n["position"] = Vec(t.LocalPosition);
        if (t.LocalEulerAngles != Vector3.Zero) n["rotation"] = Vec(t.LocalEulerAngles);
        if (t.LocalScale != Vector3.One) n["scale"] = Vec(t.LocalScale);
        // These fields are written even at their default values, unlike component fields.
        if (t is RectTransform rt)
            foreach (var f in SerializedFields.Of(typeof(RectTransform)))
                n[f.Name] = Value(f.GetValue(rt), ids, assetPath, f.Name);
        return n;
    }

    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// The where text goes into error messages and grows by one field name per nested level, as in
    /// Player.stats.speed. With lenient set, the cases that would throw give a placeholder or null
    /// instead.
    /// </summary>
    private static JsonNode? Value(object? v, Dictionary<EngineObject, string> ids, Func<Asset, string?>? assetPath, string where, bool lenient = false)
    {
        switch (v)
        {
            case null: return null;
            case string s: return s;
            case bool b: return b;
            case float f: return f;
            case double d: return d;
            case int i: return i;
            case long l: return l;
            case byte by: return by;
            case short sh: return sh;
            case uint ui: return ui;
            case Enum e: return e.ToString();
            case Vector2 v2: return new JsonArray(v2.X, v2.Y);
            case Vector3 v3: return Vec(v3);
            case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return new JsonArray(q.X, q.Y, q.Z, q.W);
            case Color c: return new JsonArray(c.r, c.g, c.b, c.a);
            case Asset a:
                var path = assetPath?.Invoke(a);
                if (path is null)
                {
                    if (lenient) return new JsonObject { ["asset"] = a.Name };
                    throw new InvalidOperationException($"{where}: asset '{a.Name}' has no path to write.");
                }
                return new JsonObject { ["asset"] = path };
            case EngineObject eo:
                if (ids.TryGetValue(eo, out var id)) return new JsonObject { ["ref"] = id };
                if (lenient) return new JsonObject { ["ref"] = "?" };
                throw new InvalidOperationException($"{where}: '{eo.Name}' is outside the tree being written.");
            case IList list:
                var arr = new JsonArray();
                foreach (var item in list) arr.Add(Value(item, ids, assetPath, where, lenient));
                return arr;
            default:
                var type = v.GetType();
                // A struct is written field by field with or without the data mark, while a class
                // needs the mark to get here.
                if (SerializedFields.IsData(type) || type.IsValueType)
                {
                    var o = new JsonObject();
                    foreach (var f in SerializedFields.Of(type)) o[f.Name] = Value(f.GetValue(v), ids, assetPath, where + "." + f.Name, lenient);
                    return o;
                }
                if (lenient) return null;
                throw new InvalidOperationException($"{where}: values of type {type.Name} cannot be written to a blueprint.");
        }
    }
}
