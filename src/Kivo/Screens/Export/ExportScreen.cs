using System.Numerics;
using Kivo.Ads;
using Kivo.Beat;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Screens.Export;

/// <summary>The export screen "_ExportScene": the composition drawn by the export camera into the render
/// texture of the chosen quality (what is recorded), and over it the screen the user sees — the picture
/// being recorded in a card, the rendering dialog with its progress bar and percentage, the rate-us dialog,
/// the frame-rate label. The controllers are made before the composer so that their first-frame steps run
/// first (the output folder is known before the recording starts).</summary>
public static class ExportScreen
{
    public const string SceneName = "_ExportScene";

    /// <summary>The layer the composition is drawn on (the editor's own screen never uses it).</summary>
    public const int CompositionLayer = 0;

    public sealed class Parts
    {
        public CaptureController Capture = null!;
        public ApplyExportSetting Composer = null!;
        public DialogManager Dialogs = null!;
        public OnVideoStopHandler Watcher = null!;
        public WatermarkLogo Watermark = null!;
        public Camera Camera = null!;
    }

    public static void Build(Scene scene) => BuildParts(ExportContent.Current);

    public static Parts BuildParts(ExportContent content)
    {
        var parts = new Parts();
        // Persistent objects: the first instance of each wins, so these copies only matter on a cold start.
        if (!ExportController.instance) new GameObject("ExportController").AddComponent<ExportController>();
        if (!ADManager.Instance) ADManager.Create();
        if (!AddAudio.instance) new GameObject("AddAudio").AddComponent<AddAudio>();

        var record = ExportController.instance!;
        var (vw, vh) = record.exportResolution switch { 480 => (480, 854), 360 => (360, 640), FullHd.Quality => (FullHd.Width, FullHd.Height), _ => (720, 1280) };

        // The composition: camera → render texture, with canvases drawn by that camera.
        var camGo = new GameObject("ExportCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromBytes(0x07, 0x06, 0x0D);
        parts.Camera = cam;
        var rend360 = new RenderTexture(360, 640) { Name = "rend360" };
        var rend480 = new RenderTexture(480, 854) { Name = "rend480" };
        var rend720 = new RenderTexture(720, 1280) { Name = "rend720" };
        // Only a Full HD export pays for its large texture.
        var rend1080 = record.exportResolution == FullHd.Quality ? new RenderTexture(FullHd.Width, FullHd.Height) { Name = "rend1080" } : null;

        var compGo = CameraCanvas("ExportCanvas", cam, 100f);
        var backdrop = Ui.Stretch(compGo, "Backdrop");
        Ui.Image(backdrop, Color.White, Shapes.VerticalGradient(8, 256, Color.FromBytes(0x1C, 0x12, 0x33), Color.FromBytes(0x07, 0x06, 0x0D)));
        var themes = Ui.Stretch(compGo, "Themes");
        var templates = Ui.Stretch(compGo, "ParticleSystem");

        var layerGo = CameraCanvas("LayerCanvas", cam, -10f);
        var layerImageGo = Ui.Stretch(layerGo, "LayerImage");
        var layerImage = Ui.Image(layerImageGo, Color.White);
        layerImage.RaycastTarget = false;
        // An empty layer draws nothing (a sprite-less image would paint white over the picture).
        layerImageGo.AddComponent<HideWithoutSprite>();

        var markGo = CameraCanvas("WatermarkCanvas", cam, -20f);
        var panel = Ui.Stretch(markGo, "WaterMarkPanel");
        var watermark = BuildWatermarks(panel, content);
        watermark.composition = compGo;

        // The user's screen.
        var canvasGo = Ui.Canvas("ExportScreenCanvas", sortingOrder: 10);
        var bg = Ui.Stretch(canvasGo, "Background");
        Ui.Image(bg, Color.White, Shapes.VerticalGradient(8, 256, Color.FromBytes(0x16, 0x11, 0x26), Palette.Background));
        var title = Ui.At(canvasGo, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(640, 60));
        Ui.Label(title, "Label", "Making your video", 34, Palette.Text, style: FontStyle.Bold);

        // The picture being recorded, in a card with a soft glow, at the video's shape.
        float cardH = 740f, cardW = cardH * vw / vh;
        var card = Ui.At(canvasGo, "PreviewCard", new Vector2(0.5f, 1f), new Vector2(0, -130 - cardH / 2), new Vector2(cardW, cardH));
        var glow = Ui.At(card, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(cardW + 120, cardH + 120));
        Ui.Image(glow, Palette.Accent2.WithAlpha(0.35f), Shapes.Glow(128, 2.5f)).RaycastTarget = false;
        var shot = Ui.Stretch(card, "RawImage");
        var raw = shot.AddComponent<RawImage>();
        raw.RaycastTarget = false;

        var rendering = BuildRenderingDialog(canvasGo);
        var dialog = rendering.Dialog;
        var rateUs = BuildRateUs(canvasGo, out var later, out var rate);
        var adLoading = Ui.Stretch(canvasGo, "AdLoadingPanel");
        Ui.Image(adLoading, Palette.Scrim);
        Ui.Label(adLoading, "Label", "Finishing…", 30, Palette.TextMuted);
        adLoading.SetActive(false);
        var fpsGo = Ui.At(canvasGo, "Fps", new Vector2(1f, 1f), new Vector2(-90, -24), new Vector2(170, 30));
        var fpsLabel = Ui.Label(fpsGo, "Label", "", 18, Palette.TextMuted.WithAlpha(0.7f), TextAnchor.MiddleRight);
        var hostPercent = Ui.At(canvasGo, "HostPercentage", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(300, 30));
        var hostLabel = Ui.Label(hostPercent, "Label", "", 20, Palette.TextMuted);

        // Controllers at the root, where host messages find them by name; the order in which they are made
        // is the order of their first-frame steps.
        var capture = new GameObject("CaptureController").AddComponent<CaptureController>();
        var songGo = new GameObject("ExportSong");
        var song = songGo.AddComponent<AudioSource>();
        song.PlayOnAwake = false;
        song.Loop = false;
        capture.cam = cam;
        capture.recordableAudio = song;
        // The level source of the export: without it the effects would never beat in the video.
        songGo.AddComponent<AudioListener>();
        var level = songGo.AddComponent<AudioSpectrum>();
        level.specturmMultipler = AudioSpectrum.DefaultMultiplier;
        level.songSource = song;
        level.waitForCalibration = true;

        var dialogs = new GameObject("DialogManager").AddComponent<DialogManager>();
        dialogs.rateUsPanel = rateUs;
        dialogs.renderingDialogWithoutAd = dialog;
        dialogs.adLoadingPanel = adLoading;
        dialogs.downloaderSlide = rendering.Bar;
        dialogs.prTxt = rendering.Percent;
        dialogs.fps = null; // the averaged label below is steadier than a per-frame reading
        dialogs.titleTxt = rendering.Title;
        dialogs.screenTitle = title;
        dialogs.messageTxt = rendering.Message;
        dialogs.detailTxt = rendering.Detail;
        dialogs.progressParts = [rendering.Bar.GameObject, rendering.Percent.GameObject, rendering.Cancel.GameObject];
        dialogs.cancelButton = rendering.Cancel;
        dialogs.forwardButton = rendering.Forward;
        dialogs.forwardLabel = rendering.Forward.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        dialogs.backButton = rendering.Back;
        later.OnClick.AddListener(dialogs.OnClickLater);
        rate.OnClick.AddListener(dialogs.OnRateUsClick);
        rendering.Cancel.OnClick.AddListener(dialogs.AskToCancel);
        rendering.Forward.OnClick.AddListener(dialogs.OnClickForward);
        rendering.Back.OnClick.AddListener(dialogs.OnClickBackToEditor);
        var question = BuildQuestion(canvasGo);
        dialogs.confirmPanel = question.Panel;
        dialogs.confirmTitle = question.Title;
        dialogs.confirmBody = question.Body;
        dialogs.confirmYes = question.Yes;
        dialogs.confirmYesLabel = question.Yes.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        dialogs.confirmNo = question.No;
        question.Yes.OnClick.AddListener(dialogs.OnConfirmYes);
        question.No.OnClick.AddListener(dialogs.CloseQuestion);

        var watcher = new GameObject("OnVideoStopHandler").AddComponent<OnVideoStopHandler>();
        var fps = new GameObject("NumberFormaterToF2").AddComponent<NumberFormaterToF2>();
        fps.txtToUpdate = fpsLabel;
        var percentage = new GameObject("PercentageManagerr").AddComponent<PercentageManagerr>();
        percentage.txt = hostLabel;

        var composer = new GameObject("ApplyExportSetting").AddComponent<ApplyExportSetting>();
        composer.Theme = themes;
        composer.parentGO = templates;
        composer.audioSource = song;
        composer.cam = cam;
        composer.rawImg = raw;
        composer.rend360 = rend360;
        composer.rend480 = rend480;
        composer.rend720 = rend720;
        composer.rend1080 = rend1080;
        composer.layerImage = layerImage;
        composer.waterMarkPanel = panel;
        composer.txt = null;

        parts.Capture = capture;
        parts.Composer = composer;
        parts.Dialogs = dialogs;
        parts.Watcher = watcher;
        parts.Watermark = watermark;
        return parts;
    }

    private static GameObject CameraCanvas(string name, Camera cam, float planeDistance)
    {
        var go = new GameObject(name, rect: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = planeDistance;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0.5f;
        return go;
    }

    /// <summary>Six logo variants at their spots in the 720 × 1280 composition, all switched off.</summary>
    private static WatermarkLogo BuildWatermarks(GameObject panel, ExportContent content)
    {
        (string Name, float X, float Y, float W, float H, TextAnchor Align)[] spots =
        [
            // As in the shipped placements: small, in the outer band, clear of a template's title.
            ("topLeft", 10, 10, 162, 52, TextAnchor.MiddleLeft), ("topCentre", 267, 8, 186, 58, TextAnchor.MiddleCenter),
            ("topRight", 548, 10, 162, 52, TextAnchor.MiddleRight), ("bottomLeft", 10, 1218, 162, 52, TextAnchor.MiddleLeft),
            ("bottomCentre", 267, 1214, 186, 58, TextAnchor.MiddleCenter), ("bottomRight", 548, 1218, 162, 52, TextAnchor.MiddleRight),
        ];
        var made = new Dictionary<string, GameObject>();
        foreach (var s in spots)
        {
            // Placements are given from the top-left corner; the canvas counts y up from the centre.
            var go = Ui.At(panel, s.Name, new Vector2(0.5f, 0.5f), new Vector2(s.X + s.W / 2 - 360, 640 - (s.Y + s.H / 2)), new Vector2(s.W, s.H));
            if (content.Watermarks.TryGetValue(s.Name, out var sprite)) Ui.Image(go, Color.White, sprite).RaycastTarget = false;
            else
            {
                Ui.Label(go, "Logo", "Kivo", 32, Color.White.WithAlpha(0.85f), s.Align, FontStyle.Bold);
            }
            go.SetActive(false);
            made[s.Name] = go;
        }
        var logo = panel.AddComponent<WatermarkLogo>();
        logo.topSide = [made["topLeft"], made["topCentre"], made["topRight"]];
        logo.bottomSide = [made["bottomLeft"], made["bottomCentre"], made["bottomRight"]];
        logo.allWatermark = made.Values.ToArray();
        logo.topLeft = made["topLeft"];
        logo.topRight = made["topRight"];
        logo.bottomLeft = made["bottomLeft"];
        logo.bottomRight = made["bottomRight"];
        return logo;
    }

    private sealed record RenderingDialog(GameObject Dialog, Slider Bar, Text Percent, Text Title, Text Message, Text Detail, Button Cancel, Button Forward, Button Back);

    /// <summary>The progress card: title, message, percentage, bar and Cancel; when the export fails the
    /// same card says why, with the way forward and Back to editor in place of the bar.</summary>
    private static RenderingDialog BuildRenderingDialog(GameObject canvas)
    {
        var dialog = Ui.At(canvas, "RenderingDialog", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(640, 330));
        Ui.Image(dialog, Palette.Surface, Shapes.RoundedRect(640, 330, 28));
        var titleGo = Ui.At(dialog, "Title", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(580, 44));
        var title = Ui.Label(titleGo, "Label", "Rendering", 30, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var msgGo = Ui.At(dialog, "Message", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(580, 56));
        var message = Ui.Label(msgGo, "Label", "Keep Kivo open until your video is ready.", 21, Palette.TextMuted, TextAnchor.MiddleLeft);
        var detailGo = Ui.At(dialog, "Detail", new Vector2(0.5f, 1f), new Vector2(0, -152), new Vector2(580, 44));
        var detail = Ui.Label(detailGo, "Label", "", 16, Palette.TextMuted.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        var pctGo = Ui.At(dialog, "Percent", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(580, 44));
        var percent = Ui.Label(pctGo, "Label", "0 %", 30, Palette.Accent, TextAnchor.MiddleRight, FontStyle.Bold);

        var barGo = Ui.At(dialog, "ProgressBar", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(580, 18));
        Ui.Image(barGo, Palette.SurfaceRaised, Shapes.RoundedRect(580, 18, 9));
        var fillArea = Ui.Stretch(barGo, "FillArea");
        var fill = Ui.Stretch(fillArea, "Fill");
        Ui.Image(fill, Palette.Accent, Shapes.RoundedRect(580, 18, 9));
        var slider = barGo.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;
        slider.SetValueWithoutNotify(0f);

        var cancel = Ui.Button(dialog, "CancelButton", "Cancel", new Vector2(0.5f, 0f), new Vector2(0, 58), new Vector2(240, 68), Palette.SurfaceRaised, Palette.Text, () => { });
        var forward = Ui.Button(dialog, "ForwardButton", "Try again", new Vector2(0.5f, 0f), new Vector2(148, 58), new Vector2(280, 68), Palette.Accent, Palette.Text, () => { });
        var back = Ui.Button(dialog, "BackToEditorButton", "Back to editor", new Vector2(0.5f, 0f), new Vector2(-148, 58), new Vector2(280, 68), Palette.SurfaceRaised, Palette.Text, () => { });
        // The way forward can be long ("Choose another song"): keep it off the pill's rounded ends, on two
        // lines where one would have to shrink below a readable size.
        foreach (var b in new[] { cancel, forward, back })
        {
            var label = b.GameObject.GetComponentInChildren<Text>()!;
            label.RectTransform!.Stretch(16, 0, 16, 0);
            label.ShrinkToFit = true;
            label.MinimumPixelSize = 11f;
        }
        forward.GameObject.SetActive(false);
        back.GameObject.SetActive(false);
        return new RenderingDialog(dialog, slider, percent, title, message, detail, cancel, forward, back);
    }

    private sealed record Question(GameObject Panel, Text Title, Text Body, Button Yes, Button No);

    /// <summary>The question before an export is stopped: Keep going, or Stop (Quit when the window closes).</summary>
    private static Question BuildQuestion(GameObject canvas)
    {
        var panel = Ui.Stretch(canvas, "StopExportPanel");
        Ui.Image(panel, Palette.Scrim);
        var box = Ui.At(panel, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 360));
        Ui.Image(box, Palette.Surface, Shapes.RoundedRect(620, 360, 32));
        var t = Ui.At(box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(560, 90));
        var title = Ui.Label(t, "Label", "Stop making this video?", 32, Palette.Text, style: FontStyle.Bold);
        var m = Ui.At(box, "Message", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(540, 70));
        var body = Ui.Label(m, "Label", "The video made so far will be deleted.", 23, Palette.TextMuted);
        var no = Ui.Button(box, "KeepGoingButton", "Keep going", new Vector2(0.5f, 0f), new Vector2(-145, 70), new Vector2(260, 76), Palette.SurfaceRaised, Palette.Text, () => { });
        var yes = Ui.Button(box, "StopButton", "Stop", new Vector2(0.5f, 0f), new Vector2(145, 70), new Vector2(260, 76), Palette.Accent, Palette.Text, () => { });
        panel.SetActive(false);
        return new Question(panel, title, body, yes, no);
    }

    private static GameObject BuildRateUs(GameObject canvas, out Button later, out Button rate)
    {
        var panel = Ui.Stretch(canvas, "RateUsPanel");
        Ui.Image(panel, Palette.Scrim);
        var box = Ui.At(panel, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 420));
        Ui.Image(box, Palette.Surface, Shapes.RoundedRect(600, 420, 32));
        var stars = Ui.At(box, "Stars", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(500, 70));
        Ui.Label(stars, "Label", "★★★★★", 56, Palette.Warning);
        var t = Ui.At(box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(540, 50));
        Ui.Label(t, "Label", "Your video is ready!", 34, Palette.Text, style: FontStyle.Bold);
        var m = Ui.At(box, "Message", new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(520, 60));
        Ui.Label(m, "Label", "Enjoying Kivo? A rating helps a lot.", 23, Palette.TextMuted);
        later = Ui.Button(box, "LaterButton", "Later", new Vector2(0.5f, 0f), new Vector2(-135, 70), new Vector2(240, 76), Palette.SurfaceRaised, Palette.Text, () => { });
        rate = Ui.Button(box, "RateButton", "Rate us", new Vector2(0.5f, 0f), new Vector2(135, 70), new Vector2(240, 76), Palette.Accent, Palette.Text, () => { });
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>Keeps an image switched off while it has no picture (an empty overlay layer).</summary>
public sealed class HideWithoutSprite : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<Image>() is { } img) img.Enabled = img.Sprite is { IsAlive: true };
    }
}
