using Kivo.Catalogue;
using Kivo.Platform;

namespace Kivo.Content;

/// <summary>A built-in category as the content defines it: its name, its icon and its templates in display order.</summary>
public sealed record ContentCategory(string Name, Sprite? Icon, IReadOnlyList<ParticlePrefab> Templates);
