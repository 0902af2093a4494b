using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>Switches on the one watermark variant that the selected built-in template's placement names. A
/// logo there would cover a text of the composition (a long title filling its band): it goes to the nearest
/// spot clear of every text instead, along the same edge first.</summary>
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

    /// <summary>What the logo keeps clear of: the texts drawn under it (the template's and the frame's).</summary>
    public GameObject? composition;

    /// <summary>Frames the logo waits, unseen, for the texts to be drawn in their places before it is placed.</summary>
    public const int MostFramesUnplaced = 15;

    /// <summary>Clearance kept between the logo's picture and a text, in target pixels at 720 wide.</summary>
    private const float Gap = 4f;

    private GameObject? stated;
    private CanvasGroup? unseen;
    private List<Rect>? lastTexts;
    private int waited;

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
        stated = Chosen(data._WaterMarkPosition);
        if (stated is null) return;
        stated.SetActive(true);
        if (composition is null) return;
        // Texts are laid out and fitted when they are first drawn: until then the logo is on but unseen, so
        // that no frame shows it over a title it then leaves.
        unseen = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        unseen.Alpha = 0f;
    }

    protected override void LateUpdate()
    {
        if (unseen is null || stated is null) return;
        // Nothing is drawn before a render's recording starts: the texts have no places yet.
        if (GameObject.GetComponentInParent<Canvas>() is not { } canvas || !canvas.TryGetPixelMatrix(RectTransform!, out _)) return;
        // Placed once the texts drew in the same places two frames running (a title moved into its frame's
        // title area or refitted has settled), or after a few frames whatever they do.
        var texts = DrawnTexts();
        bool settled = lastTexts is not null && Same(texts, lastTexts);
        lastTexts = texts;
        if (!settled && ++waited < MostFramesUnplaced) return;
        Place(texts);
        unseen.Alpha = 1f;
        unseen = null;
    }

    private void Place(List<Rect> texts)
    {
        if (GameObject.GetComponentInParent<Canvas>() is not { } canvas || Transform is not RectTransform panel) return;
        var spots = allWatermark.Where(v => v).ToList();
        int at = spots.IndexOf(stated!);
        if (at < 0) return;
        float scale = canvas.ScaleFactor;
        var target = canvas.TargetPixelSize;
        var boxes = spots.Select(v => InkBox(v, panel.Size, scale, target.Y)).ToList();
        float gap = Gap * target.X / 720f;
        int chosen = ClearSpot(boxes, at, texts.Select(t => Rect.MinMax(t.x - gap, t.y - gap, t.xMax + gap, t.yMax + gap)).ToList(), target.Y);
        if (chosen == at) return;
        stated!.SetActive(false);
        stated = spots[chosen];
        stated.SetActive(true);
    }

    /// <summary>The spot among <paramref name="spots"/> (boxes in target pixels, y down) for a logo stated at
    /// <paramref name="stated"/>: that one when it meets none of <paramref name="texts"/>, otherwise the
    /// nearest one that meets none, first along the same edge (top or bottom of a target
    /// <paramref name="height"/> high), then along the other; the stated one when every spot meets a text.</summary>
    public static int ClearSpot(IReadOnlyList<Rect> spots, int stated, IReadOnlyList<Rect> texts, float height)
    {
        bool Clear(Rect spot) => texts.All(t => Rect.Intersect(spot, t) is not { width: > 0, height: > 0 });
        if (Clear(spots[stated])) return stated;
        var from = spots[stated].Center;
        bool top = from.Y < height / 2;
        var others = Enumerable.Range(0, spots.Count).Where(i => i != stated)
            .OrderBy(i => spots[i].Center.Y < height / 2 == top ? 0 : 1)
            .ThenBy(i => MathF.Abs(spots[i].Center.X - from.X));
        foreach (int i in others)
            if (Clear(spots[i])) return i;
        return stated;
    }

    /// <summary>Where a variant's picture has ink, in target pixels (y down): its box narrowed to the inked
    /// part of its image (the pictures carry clear margins round the mark).</summary>
    private static Rect InkBox(GameObject variant, System.Numerics.Vector2 panelSize, float scale, float targetHeight)
    {
        var (min, size) = variant.RectTransform!.RectIn(panelSize);
        var box = new Rect(min.X * scale, targetHeight - (min.Y + size.Y) * scale, size.X * scale, size.Y * scale);
        if (variant.GetComponent<Image>()?.Sprite is not { Texture.Pixels: { } px } sprite) return box;
        var t = sprite.Texture;
        int x0 = t.Width, y0 = t.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                if (px[(y * t.Width + x) * 4 + 3] < 16) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        if (x1 < 0) return box;
        float sx = box.width / t.Width, sy = box.height / t.Height;
        return new Rect(box.x + x0 * sx, box.y + y0 * sy, (x1 - x0 + 1) * sx, (y1 - y0 + 1) * sy);
    }

    /// <summary>Where the texts of the composition were drawn last (one hidden or not drawn yet has no place).</summary>
    private List<Rect> DrawnTexts()
    {
        var found = new List<Rect>();
        foreach (var label in composition!.GetComponentsInChildren<Text>())
            if (label.IsActiveAndEnabled && label.Value.Length > 0 && label.TryGetDrawnInk(out var ink)) found.Add(ink);
        return found;
    }

    private static bool Same(List<Rect> a, List<Rect> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (MathF.Abs(a[i].x - b[i].x) > 0.5f || MathF.Abs(a[i].y - b[i].y) > 0.5f || MathF.Abs(a[i].width - b[i].width) > 0.5f || MathF.Abs(a[i].height - b[i].height) > 0.5f)
                return false;
        return true;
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
