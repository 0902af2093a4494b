/*
 * Builds the whole editor screen in one pass of code and then lets it start. BuildParts makes
 * inactive holders for the controllers, builds the preview stage and the on-screen canvas, and
 * passes both on as plain bundles of references. Wire and the controller builders use those
 * bundles to fill in the components' fields, so what a later step needs travels in the bundles or
 * in the SettingController. Activation comes near the end, once the fields are set: a new
 * controller or reference has to be added before that point.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Bridge;
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>The editor screen "_PreviewScreen" built in code: the live preview (camera, preview texture and
/// its canvas of theme frames, transitions, the template and the layer), the tool bar, the slider columns,
/// the category browser, the frame and transition lists, the quality sheet, the text notices and the
/// loading overlay, with every control bound to its handler. Objects that host messages address carry the
/// names of their entry points' targets.</summary>
public static partial class EditorScreen
{
    public const string SceneName = "_PreviewScreen";

    /// <summary>The layer the preview's objects are drawn on (only the preview camera sees it).</summary>
    public const int PreviewLayer = 8;

    /// <summary>
    /// Heights in canvas units, stacked from both ends of the screen. The browser fills 130 to 306
    /// above the bottom edge (ToolBarHeight + 6, then BrowserHeight) and the preview area starts at
    /// 314 (124 + 176 + 14), so 8 units stay clear between them. Raising a height here takes the
    /// room from the preview.
    /// </summary>
    private const float TopBarHeight = 104f;
    private const float ToolBarHeight = 124f;
    private const float BrowserHeight = 176f;
    /// <summary>The quality sheet's tiles: 360, 480, 720 and 1080.</summary>
    private const int QualityColumns = 4;

    /// <summary>What a build made, for tests and tools.</summary>
    public sealed class Parts
    {
        public SettingController Controller = null!;
        public Camera PreviewCamera = null!;
        public GameObject EditorCanvas = null!;
    }

    /// <summary>
    /// The content is fetched before BuildParts starts, so when none has been set the getter's
    /// InvalidOperationException comes before a single object is made and leaves no half-built
    /// screen behind.
    /// </summary>
    public static void Build(Scene scene) => BuildParts(EditorContent.Current);

    /// <summary>
    /// The order of the steps is a chain of needs. Wire reads both the stage and the UI;
    /// BuildPreviewControllers takes its material from the export controller;
    /// BuildCatalogueControllers comes after Wire because BuildFavourites reads the category looks
    /// that Wire stores in the SettingController. The returned Parts spare callers a search by
    /// name.
    /// </summary>
    public static Parts BuildParts(EditorContent content)
    {
        // Controllers are configured before they wake: their creation steps read what the scene gives them.
        var controllers = new GameObject("Controllers");
        // One switch for the children: a component added under an inactive parent does not wake,
        // so their fields can be set in any order until the holder is turned on. The export
        // controller and the layer cycle stand outside this holder, so they need a
        // SetActive(false) of their own.
        controllers.SetActive(false);

        var settingGo = controllers.Child("SettingController");
        var setting = settingGo.AddComponent<SettingController>();
        var resolution = settingGo.AddComponent<SetResolution>();

        var record = new GameObject("ExportController");
        record.SetActive(false);
        var exportRecord = record.AddComponent<ExportController>();
        // Set while the object is inactive, so the material is there before ExportController
        // wakes. ThemeManager.matLight is later given this same instance, so a change to the
        // material shows in both places.
        exportRecord.lightMaterial = new Material(ShaderRegistry.SpritesDefault) { Name = "LightMaterial" };
        var toast = new GameObject("ShowToast");
        toast.AddComponent<ShowToast>();

        var stage = BuildPreviewStage(content);
        var ui = BuildScreen(setting, resolution, content);
        Wire(setting, resolution, stage, ui);
        BuildPreviewControllers(controllers, exportRecord, stage, ui, content);
        BuildSong(controllers, content);
        BuildCatalogueControllers(controllers, setting, ui, content);
        var layersGo = BuildLayers(content);

        // Last, so that it starts after every list it fills.
        controllers.Child("EditorRestore").AddComponent<EditorRestore>();

        // The export controller and the layer cycle are turned on ahead of the controllers, so
        // they are already awake when the controllers' creation steps run. The label pass below
        // comes after activation and includes inactive objects, so it also reaches labels in
        // sheets that are still hidden.
        record.SetActive(true);
        layersGo.SetActive(true);
        controllers.SetActive(true);
        // Every label of the editor's own screen fits its box whole in every language, shrinking if it must.
        // At 360 wide the canvas is drawn at half size, where captions of 18 to 22 units would be 9 to 11 pixels:
        // none is drawn below the minimum.
        foreach (var label in ui.CanvasGo.GetComponentsInChildren<Text>(includeInactive: true))
            if (label != ui.DiagnosticText) EditorWidgets.Readable(label); // the diagnostic line stays out of sight
        SetLayerRecursive(stage.CameraObject, PreviewLayer);
        // Shifts bind tighter than |, so the mask is 256 | 1 = 257: layer 8 and layer 0. Layer 0
        // is needed because the call above changes just the camera object and its children, while
        // the preview canvases are separate objects that it does not touch.
        stage.Camera.CullingMask = 1 << PreviewLayer | 1 << 0;
        return new Parts { Controller = setting, PreviewCamera = stage.Camera, EditorCanvas = ui.CanvasGo };
    }

    /// <summary>The objects of the live preview, drawn by the preview camera into the preview texture.</summary>
    private sealed record Stage(GameObject CameraObject, Camera Camera, GameObject Themes, GameObject Transitions, GameObject Templates, Image LayerImage);

    // The preview: camera → preview texture, drawn by a camera canvas of its own, and the layer over it.
    private static Stage BuildPreviewStage(EditorContent content)
    {
        var camGo = new GameObject("PreviewCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = Palette.Background;
        // Half the view's height in world units, so the camera sees 12.8 units from top to bottom.
        // The canvas below is 1280 units tall at its reference size, which makes one world unit
        // 100 canvas units at that shape. Changing one without the other changes the size of
        // world-space content against the canvas.
        cam.OrthographicSize = 6.4f;
        var previewCanvasGo = new GameObject("PreviewCanvas", rect: true);
        var previewCanvas = previewCanvasGo.AddComponent<Canvas>();
        previewCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        previewCanvas.WorldCamera = cam;
        var previewScaler = previewCanvasGo.AddComponent<CanvasScaler>();
        previewScaler.ReferenceResolution = new Vector2(720, 1280);
        // Weighs width and height equally against the 720 × 1280 reference. A 1080 × 1920 picture
        // gives a scale of 1.5 by either measure; a picture of another shape gets a scale between
        // its width ratio and its height ratio.
        previewScaler.MatchWidthOrHeight = 0.5f;
        var backdrop = Ui.Stretch(previewCanvasGo, "Backdrop");
        EditorWidgets.Fill(backdrop, Color.White, Kivo.Screens.Shapes.VerticalGradient(8, 256, Color.FromBytes(0x1C, 0x12, 0x33), Color.FromBytes(0x07, 0x06, 0x0D)));
        // Siblings are drawn in the order they are made, so frames lie over the backdrop,
        // transitions over frames, and the template over both. BuildPreviewControllers hands these
        // containers to ThemeManager, TransactionManager and LoadTemplate.
        var themeLayer = Ui.Stretch(previewCanvasGo, "Themes");
        var transitionLayer = Ui.Stretch(previewCanvasGo, "Transactions");
        transitionLayer.SetActive(false);
        var templateLayer = Ui.Stretch(previewCanvasGo, "ParticleSystem");
        var layerCanvasGo = new GameObject("LayerCanvas", rect: true);
        var layerCanvas = layerCanvasGo.AddComponent<Canvas>();
        layerCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        layerCanvas.WorldCamera = cam;
        layerCanvas.PlaneDistance = -10f; // over the template's particles
        var layerImageGo = Ui.Stretch(layerCanvasGo, "LayerImage");
        // The last layer is the starting one. The length check is needed because [^1] throws on an
        // empty array; with no layers the image starts with a null sprite instead.
        var layerImage = EditorWidgets.Fill(layerImageGo, Color.White, content.Layers.Length > 0 ? content.Layers[^1] : null);

        return new Stage(camGo, cam, themeLayer, transitionLayer, templateLayer, layerImage);
    }

    /// <summary>The editor's own screen: every panel and control, bound to the controller.</summary>
    private sealed class ScreenUi
    {
        /// <summary>
        /// The fields stay null until the block of assignments at the end of BuildScreen. The null!
        /// marks silence the compiler, so a field added here and forgotten there shows up as a null
        /// reference in Wire or in a controller, not as a build error.
        /// </summary>
        public GameObject CanvasGo = null!, BottomPanel = null!, Mask = null!, CategoryList = null!, CategoryContent = null!;
        public GameObject ThemePanel = null!, ThemeContent = null!, TransitionPanel = null!, TransitionContent = null!;
        public GameObject NoText = null!, TextPanel = null!, EditPanel = null!, Loading = null!, AssetLoading = null!, HelpPanel = null!, PointCheck = null!;
        public RawImage PreviewRaw = null!;
        public Button ReplayBig = null!, SmallReplay = null!, ThemeReplay = null!, TransitionReplay = null!;
        public Columns Columns = null!;
        public Text TextCount = null!, DiagnosticText = null!;
        public Quality Quality = null!;
    }

    private static ScreenUi BuildScreen(SettingController setting, SetResolution resolution, EditorContent content)
    {
        // Build order is also drawing order: a later sibling covers an earlier one, which is why
        // the sheets follow the tool bar and the browser, and the loading overlays and the help
        // follow the sheets. The order also carries references: the playback bar must exist before
        // the tool bar, which puts its small replay button in it.
        var ui = new ScreenUi();
        var canvasGo = Ui.Canvas("EditorCanvas", match: 0.5f);
        // A banner ad at the bottom pushes the screen up rather than covering the tool bar.
        canvasGo.AddComponent<Kivo.Ads.BannerRoom>();
        var background = Ui.Stretch(canvasGo, "Background");
        EditorWidgets.Fill(background, Color.White, Kivo.Screens.Shapes.VerticalGradient(8, 256, Color.FromBytes(0x16, 0x11, 0x26), Palette.Background));

        // Takes what the bars and the browser leave: on a canvas 1280 high it loses 314 at the
        // bottom and 104 at the top, so 862 units remain. The card, the slider columns and the
        // playback bar are children of this area and share that room.
        var previewArea = EditorWidgets.Anchored(canvasGo, "PreviewArea", Vector2.Zero, Vector2.One,
            new Vector2(0, ToolBarHeight + BrowserHeight + 14), new Vector2(0, -TopBarHeight));
        var card = Ui.Rect(previewArea, "PreviewCard");
        // Added now but filled in further down, because it needs the beat slider and the playback
        // bar, which are built after the card.
        card.AddComponent<PreviewFitter>();
        var glow = EditorWidgets.Anchored(card, "Glow", Vector2.Zero, Vector2.One, new Vector2(-60, -60), new Vector2(60, 60));
        EditorWidgets.Fill(glow, Palette.Accent2.WithAlpha(0.35f), Kivo.Screens.Shapes.Glow(128, 2.5f));
        var screen = EditorWidgets.Anchored(card, "Preview", Vector2.Zero, Vector2.One);
        var previewRaw = screen.AddComponent<RawImage>();
        previewRaw.RaycastTarget = false;
        // The rectangle is 3 units larger on each side, the same as the outline's thickness, so
        // the straight parts of the stroke lie just outside the picture. Change the thickness and
        // these offsets together. Being made after the preview, the outline is drawn over it.
        var outline = EditorWidgets.Anchored(card, "Outline", Vector2.Zero, Vector2.One, new Vector2(-3, -3), new Vector2(3, 3));
        EditorWidgets.Fill(outline, Palette.Outline, EditorArt.FrameOutline(3, 18), sliced: true);
        BuildEmptyHint(card, setting);
        // Built without a handler: its click belongs to the PlaybackBar, which does not exist
        // until BuildPlaybackBar makes it and adds the listener.
        var replayBig = EditorWidgets.IconButton(card, "ReplayButton", "replayStart", new Vector2(0.5f, 0.5f), Vector2.Zero, 128, Palette.Scrim, Palette.Text, null);

        BuildTopBar(canvasGo, setting);
        var columns = BuildColumns(previewArea, setting, resolution, content);
        var fitter = card.GetComponent<PreviewFitter>()!;
        fitter.BottomReserve = PlaybackBarHeight;
        fitter.SideColumn = columns.Beat.Transform;
        // Half of the 64 units given to those two buttons in BuildColumns; the sliders are 56
        // wide. If a part of a column is made wider than 64, this number has to grow with it.
        fitter.ColumnHalfWidth = 32f; // the favourite and layer buttons are the widest parts of a column
        fitter.Below = BuildPlaybackBar(previewArea, replayBig);
        var (bottomPanel, smallReplay, textCount) = BuildToolBar(canvasGo, fitter.Below.GameObject, setting);
        var (mask, categoryList, categoryContent) = BuildBrowser(canvasGo);
        var (themePanel, themeContent, themeReplay) = BuildFrameSheet(canvasGo, "ThemePanel", "Frames", setting.HidThemePanel, setting.OnReplayClick);
        var (transitionPanel, transitionContent, transitionReplay) = BuildFrameSheet(canvasGo, "TransactionPanel", "Slideshow", setting.HidTransactionPanel, setting.OnReplayClick);
        // Runs after BuildFrameSheet so that the switch and its strip come after the scroll list
        // in child order. It is given the PlaybackBar as well because the change times are marked
        // there too, not just on the sheet's own strip.
        BeatCutSwitch.Build(transitionPanel, fitter.Below.GameObject.GetComponent<PlaybackBar>());
        themePanel.SetActive(false);
        // Hidden by zero scale rather than made inactive like the theme panel. The objects inside
        // stay active, so BeatCutSwitch's LateUpdate goes on running while the sheet is closed and
        // keeps the ticks on the playback bar up to date.
        transitionPanel.Transform.LocalScale = Vector3.Zero;
        var quality = BuildQualitySheet(canvasGo, setting);
        var (noText, textPanel, editPanel) = BuildTextNotices(canvasGo, setting);
        var loading = BuildLoading(canvasGo, "PreviewLoadingPanel", "Loading…");
        var assetLoading = BuildLoading(canvasGo, "ReturnAssetLoading", "Preparing…");
        var helpPanel = BuildHelp(canvasGo);
        var diagnostics = Ui.At(canvasGo, "Diagnostics", new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(700, 1));
        var diagnosticText = Ui.Label(diagnostics, "Text", "", 1, Palette.TextMuted);
        // The loaders write their progress here for whoever reads the tree; drawn, even at one pixel, the line
        // flickered as a row of dots under the tool bar whenever it changed.
        var unseen = diagnostics.AddComponent<CanvasGroup>();
        unseen.Alpha = 0f;
        unseen.BlocksRaycasts = false;
        var pointCheck = Ui.At(mask, "PointCheck", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));

        ui.CanvasGo = canvasGo; ui.PreviewRaw = previewRaw; ui.ReplayBig = replayBig; ui.Columns = columns;
        (ui.BottomPanel, ui.SmallReplay, ui.TextCount) = (bottomPanel, smallReplay, textCount);
        (ui.Mask, ui.CategoryList, ui.CategoryContent) = (mask, categoryList, categoryContent);
        (ui.ThemePanel, ui.ThemeContent, ui.ThemeReplay) = (themePanel, themeContent, themeReplay);
        (ui.TransitionPanel, ui.TransitionContent, ui.TransitionReplay) = (transitionPanel, transitionContent, transitionReplay);
        ui.Quality = quality;
        (ui.NoText, ui.TextPanel, ui.EditPanel) = (noText, textPanel, editPanel);
        (ui.Loading, ui.AssetLoading, ui.HelpPanel) = (loading, assetLoading, helpPanel);
        (ui.DiagnosticText, ui.PointCheck) = (diagnosticText, pointCheck);
        return ui;
    }

    // The controller's and the column placer's scene references.
    private static void Wire(SettingController setting, SetResolution resolution, Stage stage, ScreenUi ui)
    {
        setting.themePanel = ui.ThemePanel;
        setting.transactionPanel = ui.TransitionPanel;
        setting.themes = stage.Themes;
        setting.transactions = stage.Transitions;
        setting.replayBtn = ui.ReplayBig;
        setting.replayButton = ui.SmallReplay;
        setting.transactionReplay = ui.TransitionReplay;
        setting.replyButton = ui.ThemeReplay.GameObject;
        setting.particleScrollerMask = ui.Mask;
        setting.ignore2 = ui.TextPanel;
        setting.bottomPanel = ui.BottomPanel;
        setting.particleSelectedBorder = EditorWidgets.SelectedBorder;
        setting.particleUnSelectBorder = EditorWidgets.NoBorder;
        setting.themeSelected = EditorWidgets.SelectedBorder;
        setting.themeUnSelected = EditorWidgets.NoBorder;
        setting.noTxtPanel = ui.NoText;
        setting.returnAssetLoading = ui.AssetLoading;
        // Index 0 is the filled heart and index 1 the outline. The button itself is built with the
        // outline, the look of a template that is not marked.
        setting.isFavorite = new[] { Icons.Get("heart"), Icons.Get("heartOutline") };
        setting.favParticle = ui.Columns.Favourite;
        // The quality tiles' marks: the export mark, and a tick on the tile just chosen.
        setting.sp1 = Icons.Get("check");
        setting.sp2 = Icons.Get("export");
        setting.res360 = ui.Quality.Res360;
        setting.res540 = ui.Quality.Res480;
        setting.res720 = ui.Quality.Res720;
        setting.res1080 = ui.Quality.Res1080;
        setting.videoQuality = ui.Quality.Root;
        setting.layerIndex = stage.LayerImage;
        setting.changeLayer = ui.Columns.Layer;
        setting._PreviewLoadingPanel = ui.Loading;
        // Index 0 is the look of the chosen category, index 1 that of the others. BuildFavourites
        // reads index 1 for its own button, so this array has to be set before
        // BuildCatalogueControllers runs.
        setting.selectUnSelectCategory = new[]
        {
            Kivo.Screens.Shapes.RoundedRect(EditorWidgets.CategoryWidth, 64, 32, Palette.Accent),
            Kivo.Screens.Shapes.RoundedRect(EditorWidgets.CategoryWidth, 64, 32, Palette.SurfaceRaised),
        };
        setting.px112Text = ui.TextCount;
        setting._panel = ui.HelpPanel;
        setting.pointCheck = ui.PointCheck;
        setting.editTextPanel = ui.EditPanel;
        // Found by path, so it depends on the names "TopBar" and "Watermark" given in BuildTopBar.
        // After a rename the ?. would leave the field null, with no error at this point.
        setting.waterMarkButton = ui.CanvasGo.Transform.Find("TopBar/Watermark")?.GameObject;
        setting.sliderBeat = ui.Columns.Beat;
        setting.sliderSimulation = ui.Columns.Speed;

        resolution.BeatsSlide = ui.Columns.Beat.GameObject;
        resolution.ParticleSimulationSlider = ui.Columns.Speed.GameObject;
        resolution.RefreshBeatSlider = ui.Columns.ResetBeat;
        resolution.RefreshParticleSimulation = ui.Columns.ResetSpeed;
        // The Columns record holds the icon images, which are children of their buttons. One step
        // up gives the button object, which is what has to be placed on the screen; for the layer
        // button it is also the object that carries LayerChips.
        resolution.FavParticle = ui.Columns.Favourite.GameObject.Transform.Parent!.GameObject;
        resolution.ChangeLayer = ui.Columns.Layer.GameObject.Transform.Parent!.GameObject;
        if (resolution.ChangeLayer.GetComponent<LayerChips>() is { } chips)
            // The quality sheet is always there, out of sight; its scrim shows while it is up.
            chips.sheets = new GameObject?[] { ui.ThemePanel, ui.TransitionPanel, ui.Quality.Root.Transform.Find("Scrim")?.GameObject, ui.Mask, ui.TextPanel, ui.EditPanel, ui.NoText, ui.HelpPanel };
    }

    // The preview's loaders: templates, the preview texture, theme frames, transitions, texts and photos.
    private static void BuildPreviewControllers(GameObject controllers, ExportController exportRecord, Stage stage, ScreenUi ui, EditorContent content)
    {
        var loader = controllers.Child("LoadTemplate").AddComponent<LoadTemplate>();
        loader.particleSystem = stage.Templates;
        var projector = controllers.Child("Projector").AddComponent<Projector>();
        projector.cam = stage.Camera;
        projector.previewRaw = ui.PreviewRaw;

        var themes = controllers.Child("ThemeManager").AddComponent<ThemeManager>();
        themes.matLight = exportRecord.lightMaterial;
        // One frame button serves as the model for two lists: TransactionManager is given this
        // same object below, so a change to it shows on the Frames and the Slides sheets alike.
        themes.themeContainer = EditorWidgets.FrameButton();
        themes.themes = stage.Themes;
        themes.content = ui.ThemeContent;
        themes.lstOFThemePrefab = content.Themes;

        var transitions = controllers.Child("TransactionManager").AddComponent<TransactionManager>();
        transitions.themeContainer = themes.themeContainer;
        transitions.themeParent = ui.TransitionContent;
        transitions.theme = stage.Transitions;
        transitions.lstOfTranscation = content.Transitions;

        // This helper and the ImageLoader below share one diagnostic label, so a text written by
        // one replaces what the other wrote.
        controllers.Child("EditTextHelper").AddComponent<EditTextHelper>().txt = ui.DiagnosticText;
        controllers.Child("ImageLoader").AddComponent<ImageLoader>().txt = ui.DiagnosticText;

    }

    // The song the preview plays, the listener that mixes it and the level the beat effects read.
    private static void BuildSong(GameObject controllers, EditorContent content)
    {
        var songGo = controllers.Child("AudioHelperMain");
        var source = songGo.AddComponent<AudioSource>();
        // Has to be set while the holder is inactive: the source is given a clip on the next line
        // and would otherwise start the song as soon as the controllers are turned on.
        source.PlayOnAwake = false;
        source.Clip = content.DefaultSong;
        var songs = songGo.AddComponent<AudioHelperMain>();
        songs.audioClip = content.DefaultSong;
        songs.audioClip1 = content.SecondSong;
        // The same source is given to the spectrum below as songSource, and BeatCutSwitch reads
        // its time and clip through AudioHelperMain. If the song were played on another source,
        // the beat level and the cut times would no longer follow it.
        songs.audioSourceAndroid = source;
        songGo.AddComponent<AudioListener>();
        var level = songGo.AddComponent<AudioSpectrum>();
        level.specturmMultipler = AudioSpectrum.DefaultMultiplier;
        level.songSource = source;

    }

    // The category browser with a template list per built-in category, the catalogue reader and favourites.
    private static void BuildCatalogueControllers(GameObject controllers, SettingController setting, ScreenUi ui, EditorContent content)
    {
        var browserGo = controllers.Child("CategoryManagement");
        var browser = browserGo.AddComponent<CategoryManagement>();
        browser.categoryButton = EditorWidgets.CategoryButton();
        browser.categoryContainer = EditorWidgets.CategoryPanel();
        browser.createMoreButton = EditorWidgets.MoreButton();
        browser.content = ui.CategoryContent;
        browser.particleScrollerMask = ui.Mask;
        browser.category = ui.CategoryList;
        browser.catIcon = EditorArt.CategoryIcon("new", Palette.Accent2);
        browser.icon = browser.catIcon;
        // A single button model shared by the browser, the built-in lists and the catalogue
        // reader, so built-in and downloaded templates start from the same button.
        var buttonTemplate = EditorWidgets.TemplateButton();
        browser.particle1 = buttonTemplate;
        var lists = new List<CategoryList>();
        // Each built-in category gets a ParticleList on a child object of its own, and the
        // CategoryList entry ties that list to the category's name and icon. The content's order
        // is kept. With no categories the loop adds nothing and catList becomes an empty array,
        // not null.
        foreach (var category in content.Categories)
        {
            var listGo = browserGo.Child("List " + category.Name);
            var list = listGo.AddComponent<ParticleList>();
            list._ParticleButton = buttonTemplate;
            list._particlePrefab = category.Templates;
            lists.Add(new CategoryList { CategoryName = category.Name, CatIcon = category.Icon, _myParticleList = list });
        }
        browser.catList = lists.ToArray();
        var reader = controllers.Child("LoadJsonData").AddComponent<LoadJsonData>();
        reader.Particle1 = buttonTemplate;
        // Sets fields on both the SettingController and the browser, so it needs the browser made
        // and Wire done. It finds the heart button as the parent of the Favourite icon and adds
        // the click that BuildColumns left out.
        BuildFavourites(setting, browser, ui.Mask, ui.CategoryList, ui.CategoryContent, ui.Columns.Favourite);
        ConfigureCatalogue(browser, reader);

    }

    // The layer cycle: one for the whole run (a later editor screen's copy removes itself).
    private static GameObject BuildLayers(EditorContent content)
    {
        // Made inactive and handed back that way, so the sprites are in place before
        // LayerManagement wakes; BuildParts turns it on together with the other holders.
        var layersGo = new GameObject("LayerManagement");
        layersGo.SetActive(false);
        var layers = layersGo.AddComponent<LayerManagement>();
        layers.sprites = content.Layers;
        layers.layerSelectUnSelectImg = new[] { Icons.Get("layers"), Icons.Get("layersOff") };

        return layersGo;
    }

    private static void BuildEmptyHint(GameObject card, SettingController setting)
    {
        var hint = Ui.At(card, "EmptyHint", new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(400, 250));
        Ui.Image(hint, Palette.Surface.WithAlpha(0.92f), EditorWidgets.SlicedCard(28)).Type = ImageType.Sliced;
        var icon = Ui.At(hint, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -54), new Vector2(64, 64));
        EditorWidgets.Fill(icon, Palette.Accent, Icons.Get("photo"));
        var title = Ui.At(hint, "Title", new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(370, 40));
        Ui.Label(title, "Text", "Start with a photo", 28, Palette.Text, style: FontStyle.Bold);
        var choose = Ui.Button(hint, "ChoosePhotos", "Choose photos", new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(280, 64), Palette.Accent, Palette.Text, setting.ShowPhotosPanel);
        var loading = Ui.At(hint, "Loading", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(370, 60));
        Ui.Label(loading, "Text", "Loading…", 30, Palette.Text, style: FontStyle.Bold);
        loading.SetActive(false);
        // The component sits on the card and not on the hint, so it can go on updating while the
        // hint is inactive. The loading label shares the hint's box with the three invitation
        // objects, so one has to be hidden while the other shows; the label starts hidden.
        var empty = card.AddComponent<EmptyPreviewHint>();
        empty.hint = hint;
        empty.loading = loading;
        empty.invitation = new[] { icon, title, choose.GameObject };
    }

    /// <summary>
    /// Room the fitter is told to keep under the card. The bar itself is 8 units lower in height,
    /// 56, so a small gap remains within the 64.
    /// </summary>
    private const float PlaybackBarHeight = 64f;


    // Under the preview card: play/pause, a thin progress bar to tap or drag, the time. The big button over a
    // stopped preview goes with it: it resumes a paused preview and replays one that ended.
    private static RectTransform BuildPlaybackBar(GameObject previewArea, Button bigButton)
    {
        var bar = EditorWidgets.Anchored(previewArea, "PlaybackBar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var rt = bar.RectTransform!;
        // With the pivot at the top centre, the bar's position is that of its top edge and the bar
        // hangs down from it, so placing it under the card does not depend on its height. The
        // returned rectangle becomes PreviewFitter.Below.
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(560f, PlaybackBarHeight - 8f);
        var playback = bar.AddComponent<PlaybackBar>();
        var play = EditorWidgets.IconButton(bar, "PlayPause", "play", new Vector2(0f, 0.5f), new Vector2(26, 0), 52, Palette.SurfaceRaised, Palette.Text, playback.OnPlayPause);
        bigButton.OnClick.AddListener(playback.OnPlayPause);
        playback.playPauseIcon = Icon(play);
        playback.playSprite = Icons.Get("play");
        playback.pauseSprite = Icons.Get("pause");
        playback.bigIcon = Icon(bigButton);
        playback.replaySprite = Icons.Get("replayStart");

        // The time takes the last 136 units and the progress bar stops 146 from that end, 10 short
        // of it. On the left, play covers 0 to 52 and the small replay button 60 to 112, so
        // progress starts at 124. On the 560 unit bar that leaves a progress bar 290 long.
        var time = EditorWidgets.Anchored(bar, "Time", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-136, 0), Vector2.Zero);
        playback.time = Ui.Label(time, "Text", "0:00 / 0:00", 22, Palette.TextMuted, TextAnchor.MiddleRight);

        // Room on the left for play and the small replay button (built with the tool bar).
        var progressGo = EditorWidgets.Anchored(bar, "Progress", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(124, -22), new Vector2(-146, 22));
        var hit = progressGo.AddComponent<Image>();
        hit.Color = Color.White with { a = 0f }; // the whole height takes taps, the track stays thin
        var track = EditorWidgets.Anchored(progressGo, "Track", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0, -3), new Vector2(0, 3));
        EditorWidgets.Fill(track, Palette.SurfaceRaised, EditorWidgets.SlicedCard(3), sliced: true);
        var fillArea = EditorWidgets.Anchored(track, "FillArea", Vector2.Zero, Vector2.One);
        var fill = EditorWidgets.Anchored(fillArea, "Fill", Vector2.Zero, Vector2.One);
        EditorWidgets.Fill(fill, Palette.Accent, EditorWidgets.SlicedCard(3), sliced: true);
        // Placed between the fill and the handle in child order, so marks are drawn over the
        // played part and under the handle. The 4 extra units above and below give them 14 units
        // of height against the track's 6.
        var ticks = EditorWidgets.Anchored(track, "Ticks", Vector2.Zero, Vector2.One, new Vector2(0, -4), new Vector2(0, 4));
        var handleArea = EditorWidgets.Anchored(track, "HandleArea", Vector2.Zero, Vector2.One);
        var handle = Ui.Rect(handleArea, "Handle");
        handle.RectTransform!.SizeDelta = new Vector2(20, 20);
        var handleImage = Ui.Image(handle, Palette.Text, Kivo.Screens.Shapes.Circle(64));
        handleImage.RaycastTarget = false;
        var slider = progressGo.AddComponent<Slider>();
        slider.Direction = SliderDirection.LeftToRight;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handleImage;
        // Sets the start without a value-changed event, so building the bar cannot be taken for
        // the user seeking.
        slider.SetValueWithoutNotify(0f);
        playback.progress = slider;
        playback.ticks = ticks;
        return rt;
    }

    /// <summary>
    /// Sets the layer on the object, then on its children depth first. It covers what exists at the
    /// time of the call; an object added below it later keeps its own layer.
    /// </summary>
    private static void SetLayerRecursive(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var c in go.Transform.Children) SetLayerRecursive(c.GameObject, layer);
    }

    private static void BuildTopBar(GameObject canvas, SettingController setting)
    {
        var bar = EditorWidgets.Anchored(canvas, "TopBar", new Vector2(0, 1), Vector2.One, new Vector2(0, -TopBarHeight), Vector2.Zero);
        EditorWidgets.IconButton(bar, "Home", "home", new Vector2(0f, 0.5f), new Vector2(58, 0), 68, Palette.Surface, Palette.Text, setting.OnDirectGotoHome);
        var title = Ui.At(bar, "Title", new Vector2(0f, 0.5f), new Vector2(196, 0), new Vector2(200, 60));
        Ui.Label(title, "Text", "Kivo", 36, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        // Wide enough for the longest translations: the label stays clear of the icon and of the pill's round end.
        var watermark = Ui.Button(bar, "Watermark", "No logo", new Vector2(1f, 0.5f), new Vector2(-326, 0), new Vector2(200, 60), Palette.SurfaceRaised, Palette.TextMuted, setting.OnRemoveWaterMarkClick);
        if (watermark.GameObject.Transform.Find("Label")?.RectTransform is { } mark) mark.Stretch(16, 0, 16, 0);
        // Measured from the right edge, Export covers 20 to 220 and the watermark button 226 to
        // 426, which leaves 6 units between them. Widening one means moving the other.
        var export = Ui.Button(bar, "Export", "Export", new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(200, 64), Palette.Accent, Palette.Text, setting.Export);
        var icon = Ui.At(export.GameObject, "Icon", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(30, 30));
        EditorWidgets.Fill(icon, Palette.Text, Icons.Get("export"));
        // The icon is centred at 30 and is 30 wide, so it ends at 45; a left margin of 50 keeps
        // the label 5 units clear of it. If no child named "Label" is found, the button keeps its
        // own layout.
        if (export.GameObject.Transform.Find("Label")?.RectTransform is { } label) label.Stretch(50, 0, 16, 0);
    }

    private sealed record Columns(Slider Beat, Slider Speed, GameObject ResetBeat, GameObject ResetSpeed, Image Favourite, Image Layer);

    private static Columns BuildColumns(GameObject area, SettingController setting, SetResolution resolution, EditorContent content)
    {
        _ = resolution;
        _ = content;
        var beat = VerticalSlider(area, "BeatsSlide", "beat", "Beat", 2f, 30f, SettingController.BeatSliderResetValue, Palette.Accent);
        // Added after VerticalSlider has set the starting value without an event, so neither call
        // runs during the build. Once the screen is live, a change of the slider runs
        // BeatsController first and ApplyBeatToFrames second.
        beat.OnValueChanged.AddListener(_ =>
        {
            setting.BeatsController();
            setting.ApplyBeatToFrames();
        });
        BeatFlash.Attach(beat, Palette.Accent);
        var speed = VerticalSlider(area, "ParticleSimulationSlider", "speed", "Speed", 0f, 20f, SettingController.SimulationSliderResetValue, Palette.Accent2);
        speed.OnValueChanged.AddListener(_ => setting.SimulationController());
        // The two columns are built on one centre line, x = 0, and just the heights are settled
        // here: a slider spans 260 down to -120, its reset button -144 to -196, and the button
        // below that -230 to -294. SetResolution is handed these objects in Wire to place the
        // columns.
        var resetBeat = EditorWidgets.IconButton(area, "RefreshBeatSlider", "reset", new Vector2(0.5f, 0.5f), new Vector2(0, -170), 52, Palette.Surface, Palette.TextMuted, setting.RefreshBeatsSlider).GameObject;
        var resetSpeed = EditorWidgets.IconButton(area, "RefreshParticleSimulation", "reset", new Vector2(0.5f, 0.5f), new Vector2(0, -170), 52, Palette.Surface, Palette.TextMuted, setting.RefreshSimulationSlider).GameObject;
        // No handler here, because the click needs nothing but the SettingController and is wired
        // with the rest of the favourites, in BuildFavourites.
        var fav = EditorWidgets.IconButton(area, "FavParticle", "heartOutline", new Vector2(0.5f, 0.5f), new Vector2(0, -262), 64, Palette.Surface, Palette.Accent, null);
        var layer = EditorWidgets.IconButton(area, "ChangeLayer", "layersOff", new Vector2(0.5f, 0.5f), new Vector2(0, -262), 64, Palette.Surface, Palette.Text, setting.OnLayerButtonClicked);
        // The chips stand left of the button, bottom-aligned with it, and move with it.
        var strip = EditorWidgets.Anchored(layer.GameObject, "LayerChips", new Vector2(0f, 0f), new Vector2(0f, 0f));
        // The pivot is the strip's bottom-right corner and the anchor the button's bottom-left
        // one. With the offset of -10 the strip therefore covers 180 to 10 units left of the
        // button and rises 300 from its bottom edge.
        strip.RectTransform!.Pivot = new Vector2(1f, 0f);
        strip.RectTransform.SizeDelta = new Vector2(170f, 300f);
        strip.RectTransform.AnchoredPosition = new Vector2(-10f, 0f);
        var chips = layer.GameObject.AddComponent<LayerChips>();
        chips.strip = strip;
        // A second listener on the same button: one tap runs both OnLayerButtonClicked, passed to
        // IconButton above, and Show.
        layer.OnClick.AddListener(chips.Show);
        return new Columns(beat, speed, resetBeat, resetSpeed, Icon(fav), Icon(layer));
    }

    /// <summary>
    /// Relies on the child named "Icon" that the buttons passed here have. Without that child the
    /// build stops at this line with a null reference.
    /// </summary>
    private static Image Icon(Button b) => b.GameObject.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;

    private static Slider VerticalSlider(GameObject parent, string name, string icon, string caption, float min, float max, float value, Color colour)
    {
        var go = Ui.At(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(56, 380));
        // The track is 10 wide and ends 64 below the top of the 380 unit box, so the handle
        // travels over 316 units and the space above is left to the icon and the caption.
        var track = EditorWidgets.Anchored(go, "Track", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(-5, 0), new Vector2(5, -64));
        EditorWidgets.Fill(track, Palette.SurfaceRaised, EditorWidgets.SlicedCard(5), sliced: true);
        var fillArea = EditorWidgets.Anchored(track, "FillArea", Vector2.Zero, Vector2.One);
        var fill = EditorWidgets.Anchored(fillArea, "Fill", Vector2.Zero, Vector2.One);
        EditorWidgets.Fill(fill, colour, EditorWidgets.SlicedCard(5), sliced: true);
        var handleArea = EditorWidgets.Anchored(track, "HandleArea", Vector2.Zero, Vector2.One);
        var handle = Ui.Rect(handleArea, "Handle");
        handle.RectTransform!.SizeDelta = new Vector2(40, 40);
        var handleImage = Ui.Image(handle, Palette.Text, Kivo.Screens.Shapes.Circle(64));
        var iconGo = Ui.At(go, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(40, 40));
        EditorWidgets.Fill(iconGo, colour, Icons.Get(icon));
        var cap = Ui.At(go, "Caption", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(110, 32));
        Ui.Label(cap, "Text", caption, 20, Palette.TextMuted);
        var hit = go.AddComponent<Image>();
        // Invisible at zero alpha but still a target for taps: it widens the touch area from the
        // 10 unit track to the whole 56 × 380 box.
        hit.Color = Color.White with { a = 0f };
        var slider = go.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handleImage;
        // The listeners are added by the caller after this, and no event is sent, so the starting
        // value triggers nothing. UpdateVisuals then moves fill and handle to it: on a range of 0
        // to 20, a value of 5 stands a quarter of the way up.
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    private static (GameObject Bar, Button Replay, Text Count) BuildToolBar(GameObject canvas, GameObject playbackBar, SettingController setting)
    {
        var bar = EditorWidgets.Anchored(canvas, "BottomPanel", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, ToolBarHeight));
        EditorWidgets.Fill(bar, Palette.Surface, EditorWidgets.SlicedCard(28), sliced: true);
        // The order of the entries is the order on the bar, left to right. Name becomes the
        // object's name and is searched for further down, while Caption is what the user reads, so
        // the wording can change without touching the lookups.
        var tools = new (string Name, string Icon, string Caption, Action Click)[]
        {
            ("Photos", "photo", "Photos", setting.ShowPhotosPanel),
            ("Music", "music", "Music", setting.ShowAudioPanel),
            ("Frames", "frame", "Frames", setting.ShowThemePanel),
            ("Slides", "slides", "Slides", setting.ShowTransactionPanel),
            ("Text", "text", "Text", setting.ShowTextPanel),
        };
        // Each caption may take its tool's whole slot but a small gap: at 360 wide a long word (Tamil,
        // Malayalam) has 68 pixels at the smallest readable size instead of 51.
        float captionWidth = 720f / tools.Length - 8f;
        for (int i = 0; i < tools.Length; i++)
        {
            // The centre of the tool's equal slot: with five tools x is 0.1, 0.3, 0.5, 0.7 and 0.9
            // of the bar's width. The caption width follows the same count, 720 / 5 - 8 = 136
            // units; a sixth tool would cut it to 112.
            float x = (i + 0.5f) / tools.Length;
            EditorWidgets.IconButton(bar, tools[i].Name, tools[i].Icon, new Vector2(x, 0.5f), new Vector2(0, 14), 62, Palette.SurfaceRaised, Palette.Text, tools[i].Click, tools[i].Caption, captionWidth);
        }
        // The lookups below use the names from the table above. Because of the ! after Find,
        // renaming Frames, Slides or Text in the table stops the build here with a null reference.
        var modes = bar.AddComponent<PhotoModeTools>();
        modes.frames = bar.Transform.Find("Frames")!.GameObject.GetComponent<Button>();
        modes.slides = bar.Transform.Find("Slides")!.GameObject.GetComponent<Button>();
        var textTool = bar.Transform.Find("Text")!.GameObject;
        // A child of the Text tool, so it moves with the tool's top-right corner. The label inside
        // is returned and Wire stores it as px112Text; "0" is its text until then.
        var badge = Ui.At(textTool, "Count", new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(30, 30));
        EditorWidgets.Fill(badge, Palette.Accent, Kivo.Screens.Shapes.Circle(64));
        var count = Ui.Label(badge, "Text", "0", 17, Palette.Text, style: FontStyle.Bold);
        // The small replay button shows while the song is stopped: beside play in the playback bar, where it
        // covers nothing (at the screen's right edge it sat on the bar's time).
        var replay = EditorWidgets.IconButton(playbackBar, "ReplaySmall", "replay", new Vector2(0f, 0.5f), new Vector2(86, 0), 52, Palette.SurfaceRaised, Palette.Text, setting.OnReplayClick);
        return (bar, replay, count);
    }

    private static (GameObject Mask, GameObject CategoryList, GameObject CategoryContent) BuildBrowser(GameObject canvas)
    {
        var mask = EditorWidgets.Anchored(canvas, "ParticleScrollerMask", Vector2.Zero, new Vector2(1, 0), new Vector2(0, ToolBarHeight + 6), new Vector2(0, ToolBarHeight + BrowserHeight + 6));
        // A mask clips to the shape of the graphic on its own object, so this image has to exist
        // even though ShowMaskGraphic keeps it from being drawn. The favourites panel is also
        // placed under this object and is clipped by it.
        Ui.Image(mask, Color.White with { a = 0.001f });
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        var list = EditorWidgets.Anchored(mask, "Category", Vector2.Zero, Vector2.One);
        var heading = Ui.At(list, "Heading", new Vector2(0f, 1f), new Vector2(150, -22), new Vector2(280, 36));
        Ui.Label(heading, "Text", "Effects", 26, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var scroll = EditorWidgets.Anchored(list, "Scroll", Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-10, -44));
        var content = EditorWidgets.HorizontalList(scroll, 14, new RectOffset(14, 14, 20, 20));
        // The list rests in view at x = 0. Its hidden place is 760 units to the left, more than
        // the 720 unit reference width, so at that width it is wholly outside the mask.
        EditorMotion.Slide(list, "CategoryIN", "CategoryOUT", restIsShown: true, AnimatedProperty.AnchoredPositionX, -760f);
        return (mask, list, content);
    }

    private static (GameObject Panel, GameObject Content, Button Replay) BuildFrameSheet(GameObject canvas, string name, string title, Action close, Action replay)
    {
        var panel = EditorWidgets.Anchored(canvas, name, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 380));
        // The list keeps 84 units free at the top of the 380 unit sheet for the header. On the
        // Slides sheet the strip of cut times lies at 77 to 83 below the top, just above the list,
        // so moving the list up would put it over the strip.
        var scroll = EditorWidgets.Anchored(panel, "Scroll", Vector2.Zero, Vector2.One, new Vector2(10, 16), new Vector2(-10, -84));
        var content = EditorWidgets.HorizontalList(scroll, 16, new RectOffset(12, 12, 14, 14));
        // The sheet's own image is its background, so the list stays its first child (the transition panel's
        // content is found as the first child of its first child).
        EditorWidgets.Fill(panel, Palette.Surface, EditorWidgets.SlicedCard(30), sliced: true).RaycastTarget = true;
        var header = Ui.At(panel, "Title", new Vector2(0f, 1f), new Vector2(150, -42), new Vector2(260, 44));
        Ui.Label(header, "Text", title, 30, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        // The replay button's left edge is 147 from the right (120 + 27), and the title's box ends
        // at 280 from the left (150 + 130). BeatCutSwitch.Build fits its switch between them, from
        // 286 to 156 short of the right edge, so moving either means changing the numbers there.
        var replayButton = EditorWidgets.IconButton(panel, "Replay", "replay", new Vector2(1f, 1f), new Vector2(-120, -42), 54, Palette.SurfaceRaised, Palette.Text, replay);
        EditorWidgets.IconButton(panel, "Close", "check", new Vector2(1f, 1f), new Vector2(-48, -42), 54, Palette.Accent, Palette.Text, close);
        return (panel, content, replayButton);
    }

    private sealed record Quality(GameObject Root, GameObject Res360, GameObject Res480, GameObject Res720, GameObject Res1080);

    private static Quality BuildQualitySheet(GameObject canvas, SettingController setting)
    {
        // The root stays active for as long as the screen lives, which lets its animator run at
        // any time. What comes and goes is the card's position and the scrim's active state.
        var root = EditorWidgets.Anchored(canvas, "VideoQuality", Vector2.Zero, Vector2.One);
        var scrim = EditorWidgets.Anchored(root, "Scrim", Vector2.Zero, Vector2.One);
        var scrimImage = Ui.Image(scrim, Palette.Scrim);
        // Carries the alpha that EditorMotion.Sheet fades between 0 and 1 on the "Scrim" path.
        scrim.AddComponent<CanvasGroup>();
        var scrimButton = scrim.AddComponent<Button>();
        scrimButton.TargetGraphic = scrimImage;
        // A tap beside the card goes to OnCancelClick, while the "Keep editing" button below calls
        // OnQualityPanelOut; a change to how the sheet closes has to consider both handlers.
        scrimButton.OnClick.AddListener(setting.OnCancelClick);
        var card = Ui.Rect(root, "Card");
        var cardRect = card.RectTransform!;
        cardRect.AnchorMin = Vector2.Zero;
        cardRect.AnchorMax = new Vector2(1, 0);
        cardRect.Pivot = new Vector2(0.5f, 0f);
        // Anchored to the full width of the bottom edge, so the size is relative: 24 units
        // narrower than the canvas, 12 on each side, and 560 high.
        cardRect.SizeDelta = new Vector2(-24, 560);
        cardRect.AnchoredPosition = Vector2.Zero;
        Ui.Image(card, Palette.Surface, EditorWidgets.SlicedCard(34)).Type = ImageType.Sliced;
        var title = Ui.At(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -54), new Vector2(600, 50));
        Ui.Label(title, "Text", "Export your video", 34, Palette.Text, style: FontStyle.Bold);
        var sub = Ui.At(card, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -98), new Vector2(600, 36));
        Ui.Label(sub, "Text", "Tap a size to export", 24, Palette.TextMuted);
        var sheet = root.AddComponent<QualitySheet>();
        // Each tile is an export button: what it makes (its name, the picture size, the file size and the
        // time the export takes) and the export mark; a tap starts the export at that quality.
        // Equal columns of the card, so that the tiles never meet on narrow canvases (1080 × 2340); the rows
        // span the tile and shrink rather than spill on the narrowest.
        GameObject Option(string name, string label, int value, int column)
        {
            // Equal tiles with an 18 unit edge and 10 unit gaps: tile i starts at i/n of the card's width,
            // moved back by i/n of what the edges and gaps take.
            const float edge = 18f, gap = 10f;
            // Worked on a 720 unit canvas: the card is 696 wide and a quarter of it 174; shift is
            // 6.5 per column and width 16.5. Tile 0 runs from 18 to 175.5, tile 1 from 185.5 to
            // 343, and tile 3 from 520.5 to 678. So the tiles are 157.5 wide with gaps of 10 and
            // edges of 18. Here width is what a tile loses against its quarter, not the tile's own
            // width.
            float from = column / (float)QualityColumns, to = (column + 1) / (float)QualityColumns;
            float shift = column * (2 * edge - gap) / QualityColumns;
            float width = (2 * edge + (QualityColumns - 1) * gap) / QualityColumns;
            var go = EditorWidgets.Anchored(card, name, new Vector2(from, 1f), new Vector2(to, 1f),
                new Vector2(edge - shift, -344), new Vector2(edge - shift - width, -148));
            var mark = Ui.At(go, "Mark", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(34, 34));
            // Wire sets sp2 after BuildScreen, so it can still be null here; the fallback fetches
            // the same export icon directly.
            Ui.Image(mark, Palette.Accent, setting.sp2 ?? Icons.Get("export"));
            mark.Transform.SetAsFirstSibling();
            var bg = Ui.Image(go, Palette.SurfaceRaised, EditorWidgets.SlicedCard(24));
            bg.Type = ImageType.Sliced;
            // Makes one line of text across the tile, 6 units in from each side. The y is the
            // line's centre, counted down from the tile's top as a negative number: -72 with a
            // height of 50 covers -47 to -97. The Text is returned so that the caller can hand it
            // to the sheet.
            Text Row(string rowName, string text, float y, float height, float size, Color color, FontStyle style = FontStyle.Normal)
            {
                var row = EditorWidgets.Anchored(go, rowName, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(6, y - height / 2), new Vector2(-6, y + height / 2));
                var t = Ui.Label(row, "Text", text, size, color, style: style);
                t.ShrinkToFit = true;
                return t;
            }
            // The boxes are a line high (a little over the type size), so that shrinking starts only where the
            // width runs out; neighbouring boxes may overlap, their texts do not.
            Row("Label", label, -72, 50, 36, Palette.Text, FontStyle.Bold);
            Row("Size", ExportEstimate.SizeText(value), -106, 30, 22, Palette.Text);
            // fileSizes, qualities and times are parallel lists: the entry at one index in each
            // belongs to the same tile. They fill in the order of the Option calls, so a new tile
            // has to add to all three.
            sheet.fileSizes.Add(Row("FileSize", "", -136, 30, 21, Palette.TextMuted));
            sheet.qualities.Add(value);
            // The clock and the time sit together in the middle of the tile.
            var time = Ui.At(go, "Time", new Vector2(0.5f, 1f), new Vector2(22, -166), new Vector2(88, 30));
            var timeText = Ui.Label(time, "Text", "", 21, Palette.TextMuted, TextAnchor.MiddleLeft);
            timeText.ShrinkToFit = true;
            sheet.times.Add(timeText);
            // Clock and time share the tile's centre line: the clock covers -47 to -25 and the
            // time's box -22 to 66, so 3 units part them.
            var clock = Ui.At(go, "Clock", new Vector2(0.5f, 1f), new Vector2(-36, -166), new Vector2(22, 22));
            EditorWidgets.Fill(clock, Palette.TextMuted, Icons.Get("clock"));
            var b = go.AddComponent<Button>();
            b.TargetGraphic = bg;
            // The lambda keeps this call's own value, so each tile exports at its own quality
            // although they share one handler.
            b.OnClick.AddListener(() => setting.OnSelectQuality(value));
            return go;
        }
        // No "smallest file" claims: the three smaller sizes record at one bit rate, and the estimates say so.
        var r360 = Option("Res360", "360p", 360, 0);
        // The object's name and the controller's field say 540, but the tile is labelled 480p and
        // passes 480 to OnSelectQuality. The name is just a key for lookups; the number that
        // counts is the third argument.
        var r480 = Option("Res540", "480p", 480, 1);
        var r720 = Option("Res720", "720p", 720, 2);
        // Column 3 is the last that QualityColumns = 4 allows. A fifth tile at column 4 would
        // start at 4/4 of the card's width, outside it, unless the constant is raised as well.
        var r1080 = Option("Res1080", "1080p", Kivo.Export.FullHd.Quality, 3);
        var quick = Ui.Button(card, "QuickExport", "Export in HD now", new Vector2(0.5f, 0f), new Vector2(0, 158), new Vector2(520, 80), Palette.Accent, Palette.Text, setting.OnClickDirectExportVideo);
        // The label gives up the bottom 30 units of the button to the size line, whose box lies 6
        // to 32 above the bottom edge.
        if (quick.GameObject.Transform.Find("Label")?.RectTransform is { } quickLabel) quickLabel.Stretch(16, 30, 16, 4);
        var quickSize = EditorWidgets.Anchored(quick.GameObject, "Size", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(16, 6), new Vector2(-16, 32));
        Ui.Label(quickSize, "Text", ExportEstimate.SizeText(720), 20, Palette.Text.WithAlpha(0.85f)).RaycastTarget = false;
        Ui.Button(card, "Cancel", "Keep editing", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(520, 64), Palette.SurfaceRaised, Palette.Text, setting.OnQualityPanelOut);
        // The drop of 600 is more than the card's height of 560, so the whole card goes below the
        // canvas. The position set below uses the same 600 and must match it, or the card would
        // jump when "IN" starts.
        EditorMotion.Sheet(root, "Card", "Scrim", 600f);
        // Rests out of sight until "IN".
        card.RectTransform!.AnchoredPosition = new Vector2(card.RectTransform.AnchoredPosition.X, card.RectTransform.AnchoredPosition.Y - 600f);
        // Inactive at rest, so it neither dims the screen nor takes taps. The "IN" clip turns it
        // on at its first key; the "OUT" clip turns it off after the fade, at 0.28 seconds.
        scrim.SetActive(false);
        return new Quality(root, r360, r480, r720, r1080);
    }

    private static (GameObject Notice, GameObject TextPanel, GameObject EditPanel) BuildTextNotices(GameObject canvas, SettingController setting)
    {
        // The notice's second child ("Marker") is right of the origin exactly while the notice is in view.
        var notice = EditorWidgets.Anchored(canvas, "NoTextPanel", Vector2.Zero, Vector2.One);
        var card = Ui.At(notice, "Card", new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(620, 200));
        Ui.Image(card, Palette.SurfaceRaised, EditorWidgets.SlicedCard(28)).Type = ImageType.Sliced;
        var marker = Ui.Rect(notice, "Marker");
        // Starts at -1, the value the "OUT" clip holds, so the marker is right before a clip has
        // played. The marker must be made after the card to be the second child.
        marker.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        var t = Ui.At(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(560, 44));
        Ui.Label(t, "Text", "This effect has no text to edit", 28, Palette.Text, style: FontStyle.Bold);
        var b = Ui.At(card, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(560, 40));
        Ui.Label(b, "Text", "Pick an effect with a title to add your words.", 22, Palette.TextMuted);
        Ui.Button(card, "Ok", "Got it", new Vector2(0.5f, 0f), new Vector2(0, 46), new Vector2(220, 58), Palette.Accent, Palette.Text, setting.OnEditableTextWarningPanelBackClick);
        // The card needs 0.28 seconds to rise, but the marker's curve has a single key at time 0,
        // so it changes side at once. A reader of the marker therefore sees the notice as shown
        // from the start of the movement, and as gone from the start of "OUT".
        var clipIn = new AnimationClip("IN")
            .Add("Card", AnimatedProperty.AnchoredPositionY, new AnimationCurve(new Keyframe(0f, -260f), new Keyframe(EditorMotion.Duration, 420f)))
            .Add("Marker", AnimatedProperty.PositionX, new AnimationCurve(new Keyframe(0f, 1f)));
        var clipOut = new AnimationClip("OUT")
            .Add("Card", AnimatedProperty.AnchoredPositionY, new AnimationCurve(new Keyframe(0f, 420f), new Keyframe(EditorMotion.Duration, -260f)))
            .Add("Marker", AnimatedProperty.PositionX, new AnimationCurve(new Keyframe(0f, -1f)));
        var animator = notice.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // "OUT" is added first because the first state is the resting one; with "IN" first the
        // notice would come up by itself.
        animator.Controller = new AnimatorController("NoText").AddState("OUT", clipOut).AddState("IN", clipIn);
        // Same place as the end of the "OUT" clip. The card is 200 high and placed by its centre,
        // so at -260 its top edge is 160 units below the canvas.
        card.RectTransform!.AnchoredPosition = new Vector2(0, -260f);

        var textPanel = Ui.At(canvas, "TextPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 160));
        Ui.Image(textPanel, Palette.SurfaceRaised, EditorWidgets.SlicedCard(24)).Type = ImageType.Sliced;
        Ui.Label(textPanel, "Text", "Tap Text to write your own words", 24, Palette.Text);
        // Hidden by scale, not by SetActive: the panel stays active, and giving it a scale of one
        // is enough to show it.
        textPanel.Transform.LocalScale = Vector3.Zero;

        // Parked 2000 units below the centre, the same offset at which the "EditTextOut" clip
        // ends, so the panel is out of sight both before and after that clip.
        var editPanel = Ui.At(canvas, "EditTextPanel", new Vector2(0.5f, 0.5f), new Vector2(0, -2000), new Vector2(600, 160));
        var editClip = new AnimationClip("EditTextOut").Add("", AnimatedProperty.AnchoredPositionY, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(EditorMotion.Duration, -2000f)));
        var editAnimator = editPanel.AddComponent<Animator>();
        editAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // "Idle" comes first and has no clip, so the animator leaves the panel's position alone
        // until "EditTextOut" is played. That clip begins at 0, the centre, and moves down from
        // there.
        editAnimator.Controller = new AnimatorController("EditText").AddState("Idle", null).AddState("EditTextOut", editClip);
        return (notice, textPanel, editPanel);
    }

    private static GameObject BuildLoading(GameObject canvas, string name, string caption)
    {
        var root = EditorWidgets.Anchored(canvas, name, Vector2.Zero, Vector2.One);
        // Covers the whole canvas, so while the overlay is active it dims the screen and also
        // catches the taps meant for the controls beneath.
        Ui.Image(root, Palette.Scrim);
        var spinner = Ui.At(root, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(96, 96));
        EditorWidgets.Fill(spinner, Palette.Accent, Icons.Get("reset"));
        // The spin runs on unscaled time, so the icon keeps turning while the preview is frozen.
        // It makes a full turn each second.
        EditorMotion.Spin(spinner);
        var label = Ui.At(root, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(400, 44));
        Ui.Label(label, "Text", caption, 28, Palette.Text);
        root.SetActive(false);
        return root;
    }

    private static GameObject BuildHelp(GameObject canvas)
    {
        var root = EditorWidgets.Anchored(canvas, "Panel", Vector2.Zero, Vector2.One);
        Ui.Image(root, Palette.Scrim);
        var card = Ui.At(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 300));
        Ui.Image(card, Palette.Surface, EditorWidgets.SlicedCard(30)).Type = ImageType.Sliced;
        Ui.Label(card, "Text", "Pick photos and a song, choose an effect,\nthen export your video.", 26, Palette.Text);
        // Closing just hides the panel, so the same object can be shown again through
        // setting._panel. It also starts hidden and needs someone to activate it.
        Ui.Button(card, "Close", "OK", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(200, 60), Palette.Accent, Palette.Text, () => root.SetActive(false));
        root.SetActive(false);
        return root;
    }
}
