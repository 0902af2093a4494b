using Kivo.Beat;
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>Puts effect templates into the preview: instantiated in the template container, fitted to it,
/// hooked to the user's beat and speed settings, given their default texts and drawn into the preview
/// texture. This part is the built-in path; downloaded templates come through the archive path.</summary>
public partial class LoadTemplate : Behaviour
{
    public static LoadTemplate? instance;

    /// <summary>The preview's template container: every instantiated template becomes its child.</summary>
    public GameObject? particleSystem;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static AudioSource? Song => AudioHelperMain.instance?.audioSourceAndroid;

    /// <summary>Puts a built-in template into the preview and marks its button selected.</summary>
    public void LoadParticleTemplate(GameObject? particle, GameObject? particleBtn, int uid, ParticlePrefab? particlePrefab)
    {
        var record = ExportController.instance;
        if (record is not null)
        {
            record.selectedParticleId = uid;
            record.shouldLoadPartileFromBundle = false;
            record.particlePrefab = particlePrefab;
        }
        var editor = SettingController.instance;
        if (editor is not null && editor.isPlaying)
        {
            World.Clock.TimeScale = 1f;
            Song?.Play();
        }
        try
        {
            Destroy(editor?.selectedParticleTemplate);
        }
        catch (Exception)
        {
            // The previous instance may already be gone; a load never stops for it.
        }
        if (particle is null) return;
        var live = PreviewPlacement.InstantiateFilling(particle, particleSystem);
        if (editor is not null) editor.selectedParticleTemplate = live;
        var data = live.GetComponent<ParticleData>();
        TemplateTextLook.Apply(data);
        if (editor is not null && data is not null)
        {
            editor.ApplyBeatSettingForParticles(data);
            editor.SimulationController();
            // Effects its authoring components add get the sliders' values too, before their first frame.
            data.WhenRegistered = _ => { editor.ApplyBeatSettingForParticles(data); editor.SimulationController(); };
        }
        if (record is not null)
        {
            record.selectedParticle = particle;
            record._myTextData.data = new List<string>();
            if (data is not null)
                foreach (var slot in data._Texts) record._myTextData.data.Add(slot._PlaceHolder);
        }
        PointCamerasAtPreview(data);
        changeBorderSprite(particleBtn);
    }

    /// <summary>Every camera the template lists draws into the preview texture.</summary>
    internal static void PointCamerasAtPreview(ParticleData? data)
    {
        if (data is null) return;
        var target = Projector.instance?.rednTexture;
        foreach (var cam in data._Camera)
            if (cam) cam.TargetTexture = target;
    }

    /// <summary>Moves the selection border to another template button (and restarts a stopped preview).</summary>
    public void changeBorderSprite(GameObject? btnContainer)
    {
        var editor = SettingController.instance;
        if (editor is null) return;
        if (editor.isPlaying)
        {
            World.Clock.TimeScale = 1f;
            Song?.Play();
        }
        if (editor.selectedParticle && editor.selectedParticle!.GetComponent<ParticleDataCollector>() is { Border: { } oldBorder })
            oldBorder.Sprite = editor.particleUnSelectBorder;
        editor.selectedParticle = btnContainer;
        if (btnContainer && btnContainer!.GetComponent<ParticleDataCollector>() is { Border: { } border })
            border.Sprite = editor.particleSelectedBorder;
    }
}
