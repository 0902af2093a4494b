namespace Kivo.Platform.Blueprints;

using Kivo.Platform.Assets;

/// <summary>An authoring error in a data blueprint: which document, object and field, and what is wrong.</summary>
public sealed record BlueprintError(string Document, string Object, string Field, string Message)
{
    public override string ToString() =>
        $"{Document}: object '{Object}'{(Field.Length > 0 ? $", field '{Field}'" : "")}: {Message}";
}

/// <summary>Finds the assets a blueprint names ("asset" values), by path and expected type.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null with a reason.</summary>
    Asset? Resolve(string path, Type expectedType, out string? error);
}

/// <summary>A resolver for documents that name no assets.</summary>
public sealed class NoAssets : IAssetResolver
{
    public static readonly NoAssets Instance = new();

    public Asset? Resolve(string path, Type expectedType, out string? error)
    {
        error = "no assets are available to this document";
        return null;
    }
}
