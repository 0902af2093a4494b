using System.Collections;
using System.Globalization;
using Kivo.Beat;
using Kivo.Bridge;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>Rebuilds, from the export record alone, what the editor preview showed — the theme frame with
/// the photo or the transition with the slideshow, the effect template with its texts, the layer and the
/// watermark — points every camera at the quality's render texture, applies the beat and speed values,
/// and starts the song and, in the same step, the recording.</summary>
public class ApplyExportSetting : Behaviour
{
    public static ApplyExportSetting? instance;

    public GameObject? Theme;
    public GameObject? parentGO;
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    public Text? txt;
    public Camera? cam;
    public RawImage? rawImg;
    public RenderTexture? rend360;
    public RenderTexture? rend480;
    public RenderTexture? rend720;
    public RenderTexture? rend1080;
    public Image? layerImage;
    public GameObject? waterMarkPanel;
    public ImageSetupManager? imgSetupManager;

    /// <summary>The render texture of a quality (360, 480, 720), or null for any other value.</summary>
    public RenderTexture? TargetFor(int exportResolution) => exportResolution switch
    {
        360 => rend360,
        480 => rend480,
        720 => rend720,
        FullHd.Quality => rend1080,
        _ => null,
    };

    private RenderTexture? Target => TargetFor(ExportController.instance?.exportResolution ?? 0);

    protected override void Start()
    {
        try
        {
            World.Clock.TimeScale = 1f;
            instance = this;
            var record = ExportController.instance ?? throw new InvalidOperationException("There is no export record.");
            LayerManagement.instance?.SetOnExport(layerImage);
            var target = Target;
            if (target is not null)
            {
                if (cam) cam!.TargetTexture = target;
                if (rawImg) rawImg!.Texture = target;
            }
            waterMarkPanel?.SetActive(!record.shouldRemoveWatermark);
            record.shouldRemoveWatermark = false;

            GameObject? transition = null;
            if (record.selectedMultipleImage)
            {
                transition = Place(record.transactionData ?? throw new InvalidOperationException("No transition was chosen."), Theme);
                imgSetupManager = transition.GetComponent<ImageSetupManager>();
                if (imgSetupManager)
                {
                    var slots = imgSetupManager!.lstOFImage;
                    for (int i = 0; i < slots.Count; i++)
                    {
                        if (i >= record.id.Count) break;
                        foreach (var image in slots[i]._Image)
                            if (image) image.Sprite = record.id[i];
                    }
                }
                ApplyTrasncationSettings(transition);
            }
            else
            {
                var theme = Place(record.selectedTheme ?? throw new InvalidOperationException("No theme frame was chosen."), Theme);
                if (theme.GetComponent<ThemeDetails>() is { } details)
                {
                    foreach (var slot in details.lstOfUserImage)
                        foreach (var image in slot._Images)
                        {
                            if (!image) continue;
                            if (record.selectedImageSprite) image.Sprite = record.selectedImageSprite;
                            if (details.isTextUnlocked && record.lightMaterial) image.Material = record.lightMaterial!;
                        }
                }
                ApplyThemeSettings(theme);
            }

            if (record.shouldLoadPartileFromBundle)
            {
                StartTask(LoadAssetBundle(record.particleBundle, record.prefabName));
            }
            else
            {
                var particle = Place(record.selectedParticle ?? throw new InvalidOperationException("No effect template was chosen."), parentGO);
                SetUpTemplate(particle);
            }

            if (string.IsNullOrEmpty(record.audioPath))
            {
                audioSource!.Clip = record.selectionAudioClip;
                audioSource.Loop = false;
                audioSource.Play();
                CaptureController.instance?.StartCapturing();
                if (OnVideoStopHandler.instance) OnVideoStopHandler.instance!.isEverythingLoaded = true;
                float length = audioSource.Clip?.Length ?? 0f;
                if (txt) txt!.Value = length.ToString(CultureInfo.CurrentCulture);
                if (transition is not null && imgSetupManager && audioSource.Clip is { } clip)
                    imgSetupManager!.SetUpAnimationData(ManageTransaction(record.id.Count, clip));
            }
            else
            {
                StartTask(LoadAudio(record.audioPath, imgSetupManager));
            }
        }
        catch (Exception e)
        {
            Debug.Log(" Found an error on Start Method :- " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>An instance of <paramref name="blueprint"/> filling <paramref name="parent"/>.</summary>
    private static GameObject Place(GameObject blueprint, GameObject? parent) => PreviewPlacement.InstantiateFilling(blueprint, parent);

    private void SetUpTemplate(GameObject particle)
    {
        ApplyPaticlesSettings(particle);
        var data = particle.GetComponent<ParticleData>();
        ApplyText(data);
        var target = Target;
        if (data is not null && target is not null)
            foreach (var c in data._Camera)
                if (c) c.TargetTexture = target;
    }

    /// <summary>[number, song length, song length ÷ number]: the slideshow's photo timing.</summary>
    public List<float> ManageTransaction(int number, AudioClip audioClip)
    {
        ArgumentNullException.ThrowIfNull(audioClip);
        float length = audioClip.Length;
        // The same change times as the preview's; the export waits for the song's beats if it must.
        return BeatCuts.AddTo(new List<float> { number, length, length / number }, audioClip, wait: true);
    }

    /// <summary>The record's beat and speed values on the template's registered effects: those it lists
    /// now and, as they are registered before their first frame, those its authoring components add, so
    /// that the video pulses at the thresholds the preview used.</summary>
    public void ApplyPaticlesSettings(GameObject? particle)
    {
        var data = particle ? particle!.GetComponent<ParticleData>() : null;
        if (data is null || !ExportController.instance) return;
        foreach (var fx in data.AllEffects()) ApplyRecord(data, fx);
        data.WhenRegistered = fx => ApplyRecord(data, fx);
    }

    private static void ApplyRecord(ParticleData data, AudioSpecturmBase? fx)
    {
        var record = ExportController.instance;
        if (!fx || !record) return;
        float beat = record!.beatValue;
        if (fx is AudioSyncWithParticleSimulation entry)
        {
            // Every simulation entry, flagged or not; the values go to the first simulation effect on its object.
            var target = entry.GetComponent<AudioSyncWithParticleSimulation>() ?? entry;
            target.bias = beat;
            target.max = record.simulationValue;
        }
        else if (fx!._IsAffectedToUserSetting)
        {
            // Noise effects get the threshold only: their beat noise keeps the template's value.
            fx.bias = beat;
        }
    }

    public void ApplyThemeSettings(GameObject? theme)
    {
        var d = theme ? theme!.GetComponent<ThemeDetails>() : null;
        if (d is null || !ExportController.instance) return;
        float beat = ExportController.instance!.beatValue;
        IEnumerable<AudioSpecturmBase>[] lists =
        [
            d.effectSyncWithColor, d.effectWithFilleImage, d.effectWithLight, d.effectWithGivenAxis,
            d.effectObjectVibration, d.effectWithLensFlareBright, d.effetcMTone, d.grayscaleTone,
        ];
        foreach (var list in lists) SettingController.ApplyBias(list, beat);
    }

    public void ApplyTrasncationSettings(GameObject? particle)
    {
        var m = particle ? particle!.GetComponent<ImageSetupManager>() : null;
        if (m is null || !ExportController.instance) return;
        float beat = ExportController.instance!.beatValue;
        IEnumerable<AudioSpecturmBase>[] lists =
        [
            m.audioSyncWithColor, m.audioSyncWithImageFillAmount, m.audioSyncWithLight, m.audioSyncWithGivenAxis,
            m.audioSyncWithRandomLocalPos, m.audioSyncWithLensFlareBright, m.audioSyncWithMtone,
        ];
        foreach (var list in lists) SettingController.ApplyBias(list, beat);
    }

    public void ApplyText(ParticleData? particleData)
    {
        // The texts read over the photo in the video as they did in the preview.
        TemplateTextLook.Apply(particleData);
        var data = ExportController.instance?._myTextData?.data;
        if (data is null || data.Count == 0 || particleData is null) return;
        var slots = particleData._Texts;
        for (int i = 0; i < slots.Length; i++)
        {
            // Slots beyond the entered texts keep the template's own text.
            if (i >= data.Count || slots[i] is null) continue;
            foreach (var label in slots[i]._Text)
                if (label) label.Value = data[i];
            foreach (var label in slots[i]._TextMeshPro)
                if (label) label.Value = data[i];
        }
    }

    public IEnumerator LoadAssetBundle(AssetArchive? assetBundle, string path)
    {
        if (assetBundle is null || !assetBundle.IsOpen)
        {
            Debug.Log(" Found an error on Start Method :- the downloaded template's package is not open.");
            yield break;
        }
        var request = assetBundle.LoadBlueprintAsync(path);
        yield return request;
        if (request.Result is { } blueprint)
        {
            var particle = Place(blueprint, parentGO);
            if (particle) SetUpTemplate(particle);
        }
        else
        {
            Debug.Log(" Found an error on Start Method :- " + (request.Error ?? $"'{path}' is not in the package."));
        }
    }

    public IEnumerator LoadAudio(string path, ImageSetupManager? setupManager)
    {
        Debug.Log("Now we are loading a audio.! path is :- " + path);
        var request = WebLoader.LoadAudioClip("file://" + path, AudioClipLoadType.Streaming);
        while (!request.IsDone) yield return null;
        try
        {
            audioClip = request.Result ?? throw new InvalidOperationException(request.Error ?? "the song did not decode");
            audioSource!.Clip = audioClip;
            audioSource.Loop = false;
            audioSource.Play();
            CaptureController.instance?.StartCapturing();
            if (OnVideoStopHandler.instance) OnVideoStopHandler.instance!.isEverythingLoaded = true;
        }
        catch (Exception e)
        {
            if (HostBridge.IsAttached) ShowToast.instance?.ToAndroidClipBoard("LoadMusic EX" + e.Message);
            // No recording starts: say so and go back rather than leave the user on a screen that cannot finish.
            CaptureController.instance?.AbandonBeforeStart("The song could not be loaded again: " + e.Message);
            yield break;
        }
        if (HostBridge.IsAttached) ShowToast.instance?.ToAndroidClipBoard(path);
        if (txt) txt!.Value = "Audio length :-" + audioClip.Length.ToString(CultureInfo.CurrentCulture);
        if (setupManager is null) yield break;
        try
        {
            setupManager.SetUpAnimationData(ManageTransaction(ExportController.instance?.id.Count ?? 0, audioSource.Clip!));
        }
        catch (Exception e)
        {
            Debug.Log("Found an error on :- " + e.Message);
        }
    }
}
