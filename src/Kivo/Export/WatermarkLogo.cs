using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>Switches on the one watermark variant that the selected built-in template's placement names.</summary>
public class WatermarkLogo : Behaviour
{
    public static WatermarkLogo? instance;

    public GameObject[] topSide = Array.Empty<GameObject>();
    public GameObject[] bottomSide = Array.Empty<GameObject>();
    public GameObject[] allWatermark = Array.Empty<GameObject>();
    public GameObject? topLeft;
    public GameObject? topRight;
    public GameObject? bottomLeft;
    public GameObject? bottomRight;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var record = ExportController.instance;
        var template = record ? record!.selectedParticle : null;
        var data = template ? template!.GetComponent<ParticleData>() : null;
        if (data is null) return;
        Chosen(data._WaterMarkPosition)?.SetActive(true);
    }

    /// <summary>The variant for a placement (random ones draw uniformly from their group).</summary>
    public GameObject? Chosen(WaterMarkPosition position) => position switch
    {
        WaterMarkPosition.TopRandom => Pick(topSide),
        WaterMarkPosition.BottomRandom => Pick(bottomSide),
        WaterMarkPosition.Random => Pick(allWatermark),
        WaterMarkPosition.TopLeft => topLeft,
        WaterMarkPosition.TopRight => topRight,
        WaterMarkPosition.BottomLeft => bottomLeft,
        WaterMarkPosition.BottomRight => bottomRight,
        _ => null,
    };

    private static GameObject? Pick(GameObject[] group) => group.Length == 0 ? null : group[Rng.Range(0, group.Length)];
}
