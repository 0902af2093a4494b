using System.Reflection;

namespace Kivo.Platform.Blueprints;

using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>Marks a non-public field as part of a component's stored state (blueprints, copies).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field as runtime-only: not stored in blueprints, not copied by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedStateAttribute : Attribute { }

/// <summary>Marks a class as plain data stored by value inside components (deep-copied on instantiation).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class DataAttribute : Attribute { }

/// <summary>The stored fields of a type, cached: public instance fields and those marked
/// <see cref="SerializeFieldAttribute"/>, not readonly, not marked runtime-only, base class first.</summary>
public static class SerializedFields
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();
    private static readonly object Gate = new();

    public static FieldInfo[] Of(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var fields)) return fields;
            var chain = new List<Type>();
            for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
                chain.Insert(0, t);
            var list = new List<FieldInfo>();
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.GetCustomAttribute<NonSerializedStateAttribute>() is not null) continue;
                    if (f.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is not null) continue;
                    if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                    list.Add(f);
                }
            }
            fields = list.ToArray();
            Cache[type] = fields;
            return fields;
        }
    }

    public static FieldInfo? Find(Type type, string name) => Array.Find(Of(type), f => f.Name == name);

    /// <summary>True for types copied by value without looking inside (primitives, strings, enums, vectors, colours).</summary>
    public static bool IsAtomic(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
        t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Vector4) ||
        t == typeof(System.Numerics.Quaternion) || t == typeof(Color);

    public static bool IsData(Type t) => t.GetCustomAttribute<DataAttribute>() is not null;
}
