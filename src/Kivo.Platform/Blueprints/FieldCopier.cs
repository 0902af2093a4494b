using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kivo.Platform.Blueprints;

using Kivo.Platform.Scene;

/// <summary>Copies the stored fields of one type from an instance to another, compiled once per type: plain
/// values (numbers, vectors, colours, strings, enums) are assigned as they are, references to scene objects
/// are remapped, arrays and lists of plain values are copied in one go, and anything else goes through
/// <see cref="Cloner.CopyValue"/>. Copying an object tree then boxes nothing for the common fields (reading
/// and writing them through reflection boxed every value).</summary>
internal static class FieldCopier
{
    public delegate void Copy(object from, object to, Dictionary<EngineObject, EngineObject> map);

    private static readonly ConcurrentDictionary<Type, Copy> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<Component>> Makers = new();

    /// <summary>The copier of <paramref name="type"/>'s stored fields (reference types: the copy is filled in place).</summary>
    public static Copy For(Type type) => Copiers.GetOrAdd(type, Build);

    /// <summary>Makes a fresh component of <paramref name="type"/> through its parameterless constructor.</summary>
    public static Component Make(Type type) => Makers.GetOrAdd(type, static t =>
        Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(t), typeof(Component))).Compile())();

    private static readonly MethodInfo RemapMethod = typeof(FieldCopier).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyValueMethod = typeof(Cloner).GetMethod(nameof(Cloner.CopyValue), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ArrayMethod = typeof(FieldCopier).GetMethod(nameof(CopyArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ListMethod = typeof(FieldCopier).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Copy Build(Type type)
    {
        if (type.IsValueType) throw new ArgumentException($"{type.Name} is a value type: its copy is made by Cloner.CopyValue.", nameof(type));
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
        var source = Expression.Variable(type, "source");
        var target = Expression.Variable(type, "target");
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Convert(from, type)),
            Expression.Assign(target, Expression.Convert(to, type)),
        };
        foreach (var f in SerializedFields.Of(type))
            body.Add(Expression.Assign(Expression.Field(target, f), CopyOf(Expression.Field(source, f), f.FieldType, map)));
        if (body.Count == 2) return static (_, _, _) => { };
        return Expression.Lambda<Copy>(Expression.Block(new[] { source, target }, body), from, to, map).Compile();
    }

    /// <summary>The copy of a value read from a field declared as <paramref name="declared"/>, as the reflection
    /// copy makes it (which goes by the value's own type: a declared type only chooses a shortcut where the value's
    /// type cannot differ from it).</summary>
    private static Expression CopyOf(Expression value, Type declared, ParameterExpression map)
    {
        if (SerializedFields.IsAtomic(declared)) return value;
        if (typeof(EngineObject).IsAssignableFrom(declared))
            return Expression.Convert(Expression.Call(RemapMethod, value, map), declared);
        if (declared.IsArray && declared.GetArrayRank() == 1 && declared.GetElementType() is { } e && e.IsValueType && SerializedFields.IsAtomic(e))
            return Expression.Call(ArrayMethod.MakeGenericMethod(e), value);
        if (declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>) && declared.GetGenericArguments()[0] is { } le && SerializedFields.IsAtomic(le))
            return Expression.Call(ListMethod.MakeGenericMethod(le), value, map);
        return Expression.Convert(
            Expression.Call(CopyValueMethod, Expression.Convert(value, typeof(object)), Expression.Constant(declared, typeof(Type)), map), declared);
    }

    private static EngineObject? Remap(EngineObject? value, Dictionary<EngineObject, EngineObject> map) =>
        value is not null && map.TryGetValue(value, out var mapped) ? mapped : value;

    // Arrays of value types are exactly of their declared type (no covariance), so a clone is the copy.
    private static T[]? CopyArray<T>(T[]? value) where T : struct => value is null ? null : (T[])value.Clone();

    // A list of a type derived from List<T> is not copied element by element: the general copy decides.
    private static List<T>? CopyList<T>(List<T>? value, Dictionary<EngineObject, EngineObject> map) =>
        value is null ? null : value.GetType() == typeof(List<T>) ? new List<T>(value) : (List<T>?)Cloner.CopyValue(value, typeof(List<T>), map);
}
