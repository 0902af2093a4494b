namespace Kivo.Platform;

/// <summary>A colour multiplied into each particle's start colour over its lifetime.</summary>
[Data]
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;
    public MinMaxGradient Color = new(Kivo.Platform.Color.White);
}
