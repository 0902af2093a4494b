using Kivo.Catalogue;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>The one record of the user's selections that survives the change between the editor and
/// the export screens. The first record created wins: it becomes <see cref="instance"/> and survives every
/// later scene load; a copy carried by a scene loaded later destroys itself at creation. The record owns
/// only its text record and its lists; everything else is a non-owning reference to an engine object.</summary>
public class ExportController : Behaviour
{
    public static ExportController? instance;

    public float beatValue;
    public float simulationValue;
    public AssetArchive? selectedThemeBundle;
    public GameObject? selectedTheme;
    public string str = "";
    public AssetArchive? particleBundle;
    public string ignoreME = "";
    public GameObject? selectedParticle;
    public string prefabName = "";
    public Sprite? selectedImageSprite;
    public List<Sprite> id = new();
    public AudioClip? selectionAudioClip;
    public string audioPath = "";
    public Material? lightMaterial;
    public TextData _myTextData = new();
    public int selectedParticleId;
    public ParticlePrefab? particlePrefab;
    public int exportResolution;
    public Sprite? selectedLayer;
    public bool shouldLoadPartileFromBundle;
    public string thumbPath = "";
    public string particlePath = "";
    public string themeName = "";
    public GameObject? transactionData;
    public bool selectedMultipleImage;
    public bool isInterupt;
    public string songName = "";
    public bool shouldRemoveWatermark;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }
}
