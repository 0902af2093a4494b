namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;

/// <summary>A colour multiplied into each particle's start colour over its lifetime.</summary>
[Data]
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;
    public MinMaxGradient Color = new(Kivo.Platform.Core.Color.White);
}
