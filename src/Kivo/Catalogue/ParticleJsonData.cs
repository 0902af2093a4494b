namespace Kivo.Catalogue;

/// <summary>The catalogue text the host sends: its categories of downloaded templates, in display order.
/// Keys are the field names, matched exactly; absent keys keep the defaults below.</summary>
[Platform.Blueprints.Data]
public sealed class ParticleJsonData
{
    /// <summary>Label of the catalogue; not read by the system.</summary>
    public string name = "ParticalInfo";

    public ParticleCat[] ParticalDetails = [];
}
