using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>The template list of one built-in category: its configured templates and the buttons made
/// for them (index-aligned). The catalogue merge appends downloaded templates under
/// <see cref="ParticleButtonParent"/> using <see cref="_ParticleButton"/>.</summary>
public class ParticleList : Behaviour
{
    public static ParticleList? instance;

    /// <summary>Template of one template button.</summary>
    public GameObject? _ParticleButton;
    public int _IndexNo;
    public AudioSource? _Audio;
    public GameObject? ParticleParent;

    /// <summary>Parent of the buttons: the category panel's content, set by the browser.</summary>
    public GameObject? ParticleButtonParent;
    public bool _FirstParticleToBeCreate;

    /// <summary>The category's button, set by the browser.</summary>
    public GameObject? _Button;

    /// <summary>The built-in templates of the category, in display order.</summary>
    public ParticlePrefab[] _particlePrefab = [];

    /// <summary>The buttons made, index-aligned with <see cref="_particlePrefab"/>.</summary>
    public List<GameObject> _ParticleButtonList = new();

    protected override void Awake() => instance = this;
}
