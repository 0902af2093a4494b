/*
 * Parses a JSON blueprint into a detached object tree and collects authoring errors on the way.
 * Read checks the document's outline, then runs Context.Build inside BlueprintBuild.Build. Context
 * works in two passes: the first creates objects and components and records their ids, the second
 * fills component fields, so a field may refer to something listed later. Field values go through
 * Convert, which reports a value that does not fit and returns null, and the field then keeps what
 * it had. The id tables and pending fields belong to a single read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kivo.Platform.Blueprints;

using Kivo.Platform.Assets;
using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>The outcome of reading a data blueprint: the detached tree (null when the document could not
/// be read at all) and every authoring error found. Errors never throw.</summary>
public sealed record BlueprintLoad(GameObject? Root, IReadOnlyList<BlueprintError> Errors)
{
    /// <summary>
    /// Stricter than having a Root: a tree can come back with some fields left unset and the
    /// reasons in Errors, and then this is false.
    /// </summary>
    public bool Ok => Root is not null && Errors.Count == 0;
}

/// <summary>Reads data blueprint documents (JSON) into detached object trees.
/// Document: { "name": …, "objects": [ { "id", "name", "parent", "active", "layer", "tag", "rect",
/// "transform": {…}, "components": [ { "id", "type", "enabled", "fields": { name: value } } ] } ] }.
/// The first object is the root; a child follows its parent. Values: numbers, booleans, strings (enums
/// by name), arrays (vectors, colours, lists), { "ref": id } for an object or component of the same
/// document, { "asset": path } for an asset, and objects for plain data types.</summary>
public static class BlueprintReader
{
    public static BlueprintLoad Read(string json, string document, IAssetResolver? assets = null)
    {
        var errors = new List<BlueprintError>();
        JsonObject? doc;
        try
        {
            // Comments and trailing commas are accepted. Valid JSON that is not an object, such as
            // [1], becomes null through the cast and is reported below as listing no objects.
            doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
        }
        catch (JsonException e)
        {
            errors.Add(new BlueprintError(document, "", "", $"not a JSON document ({e.Message})"));
            return new BlueprintLoad(null, errors);
        }
        if (doc?["objects"] is not JsonArray objects || objects.Count == 0)
        {
            errors.Add(new BlueprintError(document, "", "objects", "the document lists no objects"));
            return new BlueprintLoad(null, errors);
        }
        var ctx = new Context(document, assets ?? NoAssets.Instance, errors);
        GameObject? root = null;
        try
        {
            // Read ahead of Context.Build because the root is created before the callback runs. A
            // missing "rect" counts as false.
            bool rectRoot = objects[0] is JsonObject first && (bool?)first["rect"] == true;
            root = BlueprintBuild.Build((string?)doc["name"] ?? document, r => ctx.Build(r, objects), rectRoot);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // Catches values of the wrong kind in the document's structure, such as text for
            // "layer", where the cast of the node throws. The root has not been assigned by then,
            // so the whole tree is lost, whereas a bad field value costs only that field.
            errors.Add(new BlueprintError(document, "", "", e.Message));
        }
        return new BlueprintLoad(root, errors);
    }

    public static BlueprintLoad ReadFile(string path, IAssetResolver? assets = null)
    {
        try
        {
            // The path serves as the document name in errors. Read reports bad JSON itself, so
            // only failures to access the file are caught here.
            return Read(File.ReadAllText(path), path, assets);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new BlueprintLoad(null, new[] { new BlueprintError(path, "", "", $"cannot be read ({e.Message})") });
        }
    }

    private sealed class Context(string document, IAssetResolver assets, List<BlueprintError> errors)
    {
        private readonly Dictionary<string, GameObject> objectsById = new(StringComparer.Ordinal);
        /// <summary>
        /// Kept apart from object ids, so an object and a component may share an id; Reference then
        /// finds the component first.
        /// </summary>
        private readonly Dictionary<string, Component> componentsById = new(StringComparer.Ordinal);
        /// <summary>
        /// Fields wait here until the first pass is over, together with the object's name for error
        /// messages.
        /// </summary>
        private readonly List<(Component Target, string ObjectName, JsonObject Fields)> pendingFields = new();

        public void Build(GameObject root, JsonArray objects)
        {
            for (int i = 0; i < objects.Count; i++)
            {
                if (objects[i] is not JsonObject o)
                {
                    Error($"#{i}", "", "is not an object");
                    // A skipped entry still uses up its index, so later default names match
                    // positions in the list: the third entry is Object2 even if the second was
                    // skipped.
                    continue;
                }
                string name = (string?)o["name"] ?? $"Object{i}";
                GameObject go;
                if (i == 0)
                {
                    go = root;
                    // The root was created with the document's name; the first object's name
                    // replaces it, or Object0 when it has none.
                    go.Name = name;
                }
                else
                {
                    var parentId = (string?)o["parent"];
                    GameObject parent = root;
                    // Children are created at once, so a parent must come earlier in the list.
                    // With no parent named the child goes under the root. An unknown id is
                    // reported and ends there too, and parent has to be set again because the
                    // failed lookup leaves it null.
                    if (parentId is not null && !objectsById.TryGetValue(parentId, out parent!))
                    {
                        Error(name, "parent", $"names '{parentId}', which is not an earlier object of this document");
                        parent = root;
                    }
                    go = parent.Child(name, (bool?)o["rect"] == true);
                }
                var id = (string?)o["id"];
                // The first holder keeps the id. The second object is still created, but
                // references by that id lead to the first.
                if (id is not null && !objectsById.TryAdd(id, go)) Error(name, "id", $"'{id}' is used twice");
                go.SetActiveRaw((bool?)o["active"] ?? true);
                go.Layer = (int?)o["layer"] ?? 0;
                go.Tag = (string?)o["tag"] ?? "Untagged";
                if (o["transform"] is JsonObject t) ReadTransform(go, t);
                if (o["components"] is JsonArray comps) ReadComponents(go, comps);
            }
            // Second pass: each component now exists and has its id recorded, so references can be
            // resolved in any direction.
            foreach (var (target, objectName, fields) in pendingFields)
                ReadFields(target, target.GetType(), fields, objectName, "");
        }

        private void ReadTransform(GameObject go, JsonObject t)
        {
            var tr = go.Transform;
            foreach (var (key, value) in t)
            {
                object? v;
                switch (key)
                {
                    case "position": if (TryVector3(value, out var p)) tr.LocalPosition = p; else Kind(go.Name, "transform.position", "[x, y, z]"); break;
                    case "rotation": if (TryVector3(value, out var r)) tr.LocalEulerAngles = r; else Kind(go.Name, "transform.rotation", "[x, y, z]"); break;
                    case "scale": if (TryVector3(value, out var s)) tr.LocalScale = s; else Kind(go.Name, "transform.scale", "[x, y, z]"); break;
                    default:
                        // Keys other than the three above are looked up only on a RectTransform;
                        // on a plain Transform they are errors.
                        if (tr is RectTransform rt && SerializedFields.Find(typeof(RectTransform), key) is { } f)
                        {
                            // This runs in the first pass, so a reference here can find only
                            // objects and components read so far. A JSON null leaves the field
                            // unchanged and reports nothing.
                            v = value is null ? null : Convert(value, f.FieldType, go.Name, "transform." + key);
                            if (v is not null) f.SetValue(rt, v);
                        }
                        else Error(go.Name, "transform." + key, "is not a field of " + tr.GetType().Name);
                        break;
                }
            }
        }

        private void ReadComponents(GameObject go, JsonArray comps)
        {
            foreach (var node in comps)
            {
                if (node is not JsonObject c || (string?)c["type"] is not { } typeName)
                {
                    Error(go.Name, "components", "an entry has no \"type\"");
                    continue;
                }
                var type = ComponentRegistry.Resolve(typeName);
                if (type is null)
                {
                    Error(go.Name, "type", $"unknown component type '{typeName}'");
                    continue;
                }
                var component = go.AddComponent(type);
                // Only a Behaviour takes "enabled"; for other components the key is ignored
                // without an error.
                if (component is Behaviour b && (bool?)c["enabled"] is { } enabled) b.SetEnabledRaw(enabled);
                if ((string?)c["id"] is { } id && !componentsById.TryAdd(id, component))
                    Error(go.Name, "id", $"'{id}' is used twice");
                if (c["fields"] is JsonObject fields) pendingFields.Add((component, go.Name, fields));
            }
        }

        private void ReadFields(object target, Type type, JsonObject fields, string objectName, string prefix)
        {
            // Also called by ConvertCore for nested data, with a longer prefix, so that an error
            // in an inner field names its full path, such as 'stats.speed'.
            foreach (var (key, value) in fields)
            {
                var f = SerializedFields.Find(type, key);
                string path = prefix + key;
                if (f is null)
                {
                    Error(objectName, path, $"is not a field of {type.Name}");
                    continue;
                }
                if (value is null)
                {
                    // Null clears a field of a reference type; for a value type it is an error and
                    // the field keeps its value.
                    if (!f.FieldType.IsValueType) f.SetValue(target, null);
                    else Kind(objectName, path, f.FieldType.Name);
                    continue;
                }
                // The current value goes along so that a nested object can update it, leaving
                // fields the document does not mention as they are. A null result means the error
                // has already been reported.
                var v = Convert(value, f.FieldType, objectName, path, f.GetValue(target));
                if (v is not null) f.SetValue(target, v);
            }
        }

        private object? Convert(JsonNode node, Type type, string objectName, string path, object? existing = null)
        {
            try
            {
                return ConvertCore(node, type, objectName, path, existing);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or JsonException or ArgumentException)
            {
                // Node reads throw when the kind or range does not fit: 300 for a byte field ends
                // here as an error expecting Byte. Catching it per value lets the rest of the
                // document be read.
                Kind(objectName, path, type.Name);
                return null;
            }
        }

        private object? ConvertCore(JsonNode node, Type type, string objectName, string path, object? existing)
        {
            var underlying = Nullable.GetUnderlyingType(type) ?? type;
            // "ref" and "asset" are tested before the target type is looked at, so a data object
            // cannot use either as the name of a field of its own unless its value is null.
            if (node is JsonObject refObj && refObj["ref"] is { } refNode)
                return Reference((string?)refNode ?? "", type, objectName, path);
            if (node is JsonObject assetObj && assetObj["asset"] is { } assetNode)
                return AssetRef((string?)assetNode ?? "", type, objectName, path);

            if (underlying == typeof(string)) return node is JsonValue ? node.GetValue<string>() : Fail<string>(objectName, path, "text");
            if (underlying == typeof(bool)) return node.GetValue<bool>();
            if (underlying == typeof(float)) return node.GetValue<float>();
            if (underlying == typeof(double)) return node.GetValue<double>();
            if (underlying == typeof(int)) return node.GetValue<int>();
            if (underlying == typeof(long)) return node.GetValue<long>();
            if (underlying == typeof(byte)) return node.GetValue<byte>();
            if (underlying == typeof(short)) return node.GetValue<short>();
            if (underlying == typeof(uint)) return node.GetValue<uint>();
            if (underlying.IsEnum)
            {
                // Names must match in case. The parser also takes a comma-separated list, so flags
                // can be written as "A, B".
                if (node is JsonValue jv && jv.TryGetValue<string>(out var s))
                    return Enum.TryParse(underlying, s, ignoreCase: false, out var e) ? e : Fail<object>(objectName, path, $"one of {string.Join(", ", Enum.GetNames(underlying))}");
                // A number is taken as it stands, even when no member of the enum has that value.
                return Enum.ToObject(underlying, node.GetValue<int>());
            }
            if (underlying == typeof(Vector2)) return Floats(node, 2, 2) is { } a2 ? new Vector2(a2[0], a2[1]) : Fail<object>(objectName, path, "[x, y]");
            if (underlying == typeof(Vector3)) return TryVector3(node, out var v3) ? v3 : Fail<object>(objectName, path, "[x, y, z]");
            if (underlying == typeof(Vector4)) return Floats(node, 4, 4) is { } a4 ? new Vector4(a4[0], a4[1], a4[2], a4[3]) : Fail<object>(objectName, path, "[x, y, z, w]");
            if (underlying == typeof(Quaternion)) return Floats(node, 4, 4) is { } q ? new Quaternion(q[0], q[1], q[2], q[3]) : Fail<object>(objectName, path, "[x, y, z, w]");
            if (underlying == typeof(Color))
            {
                if (node is JsonValue cv && cv.TryGetValue<string>(out var hex))
                    return Color.TryParseHex(hex, out var hc) ? hc : Fail<object>(objectName, path, "\"#RRGGBB\" or [r, g, b, a]");
                // Alpha may be left out: [1, 0, 0] is opaque red.
                return Floats(node, 3, 4) is { } c ? new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f) : Fail<object>(objectName, path, "[r, g, b, a]");
            }
            if (underlying.IsArray)
            {
                if (node is not JsonArray arr) return Fail<object>(objectName, path, "a list");
                var et = underlying.GetElementType()!;
                // Elements that are null or fail to convert keep their place and hold the type's
                // default: ["x", 2] for an int[] reports element 0 and gives 0, 2.
                var result = Array.CreateInstance(et, arr.Count);
                for (int i = 0; i < arr.Count; i++)
                    result.SetValue(arr[i] is null ? null : Convert(arr[i]!, et, objectName, $"{path}[{i}]"), i);
                return result;
            }
            if (underlying.IsGenericType && underlying.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (node is not JsonArray arr) return Fail<object>(objectName, path, "a list");
                var et = underlying.GetGenericArguments()[0];
                // A new list replaces the old one. Unlike an array, a list of a value type refuses
                // null, so one failed element makes Add throw; Convert then reports the whole list
                // and the field keeps its old value.
                var list = (IList)Activator.CreateInstance(underlying)!;
                for (int i = 0; i < arr.Count; i++)
                    list.Add(arr[i] is null ? null : Convert(arr[i]!, et, objectName, $"{path}[{i}]"));
                return list;
            }
            // Comes after the vectors, colours and enums, which are value types as well and would
            // otherwise be taken for plain data.
            if (node is JsonObject data && (SerializedFields.IsData(underlying) || (underlying.IsValueType && !underlying.IsPrimitive)))
            {
                // A struct arrives here as a boxed copy. ReadFields writes into the box, and the
                // change takes effect only when the caller stores the returned object. List and
                // array elements pass no existing value and start from a fresh instance.
                object target = existing ?? Activator.CreateInstance(underlying)!;
                ReadFields(target, underlying, data, objectName, path + ".");
                return target;
            }
            return Fail<object>(objectName, path, underlying.Name);
        }

        private object? Reference(string id, Type type, string objectName, string path)
        {
            // A component id can fill a field of the component's own type, or one that wants its
            // GameObject or its transform.
            if (componentsById.TryGetValue(id, out var comp))
            {
                if (type.IsInstanceOfType(comp)) return comp;
                if (type == typeof(GameObject)) return comp.GameObject;
                // A RectTransform field fails here when the object has only a plain Transform.
                if (type == typeof(Transform) || type == typeof(RectTransform)) return type.IsInstanceOfType(comp.Transform) ? comp.Transform : Fail<object>(objectName, path, type.Name);
                Error(objectName, path, $"refers to '{id}', a {comp.GetType().Name}, where a {type.Name} is needed");
                return null;
            }
            if (objectsById.TryGetValue(id, out var go))
            {
                if (type == typeof(GameObject) || type == typeof(object)) return go;
                // An object id stands for the object, its transform or one of its components,
                // tried in that order. A field type that the transform fits therefore gets the
                // transform, before other components are looked at.
                if (type.IsInstanceOfType(go.Transform)) return go.Transform;
                if (typeof(Component).IsAssignableFrom(type) && go.GetComponent(type) is { } c) return c;
                Error(objectName, path, $"refers to object '{id}', which has no {type.Name}");
                return null;
            }
            Error(objectName, path, $"refers to '{id}', which is not in this document");
            return null;
        }

        private object? AssetRef(string assetPath, Type type, string objectName, string path)
        {
            // Checked first, so the resolver is asked only for types derived from Asset.
            if (!typeof(Asset).IsAssignableFrom(type))
            {
                Error(objectName, path, $"is a {type.Name}, not an asset");
                return null;
            }
            var asset = assets.Resolve(assetPath, type, out var why);
            if (asset is null)
            {
                Error(objectName, path, $"missing asset '{assetPath}' ({why})");
                return null;
            }
            // Keeps an asset of the wrong type from reaching SetValue, which runs outside the
            // catch in Convert.
            if (!type.IsInstanceOfType(asset))
            {
                Error(objectName, path, $"asset '{assetPath}' is a {asset.GetType().Name}, not a {type.Name}");
                return null;
            }
            return asset;
        }

        private static float[]? Floats(JsonNode node, int min, int max)
        {
            // Null stands for a wrong kind, a wrong length or an element that is not a number.
            // Nothing is reported here, because the caller knows which form to name in the error.
            if (node is not JsonArray arr || arr.Count < min || arr.Count > max) return null;
            var result = new float[arr.Count];
            for (int i = 0; i < arr.Count; i++)
            {
                if (arr[i] is not JsonValue v || !v.TryGetValue<double>(out var d)) return null;
                result[i] = (float)d;
            }
            return result;
        }

        private static bool TryVector3(JsonNode? node, out Vector3 v)
        {
            v = default;
            if (node is null || Floats(node, 2, 3) is not { } a) return false;
            // Two numbers are enough: [3, 4] becomes (3, 4, 0).
            v = new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0f);
            return true;
        }

        private T? Fail<T>(string objectName, string path, string expected) where T : class
        {
            // Reporting and returning null in one call lets each branch of ConvertCore end in a
            // single expression.
            Kind(objectName, path, expected);
            return null;
        }

        private void Kind(string objectName, string path, string expected) =>
            Error(objectName, path, $"has the wrong kind of value (expected {expected})");

        private void Error(string objectName, string field, string message) =>
            errors.Add(new BlueprintError(document, objectName, field, message));
    }
}
