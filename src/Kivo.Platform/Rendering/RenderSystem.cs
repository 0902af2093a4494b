namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;
using Kivo.Platform.Scene;
using Kivo.Platform.UI;

/// <summary>Draws one world each frame: in the Render phase every enabled camera (ascending depth) draws
/// the renderers and the camera and world-space canvases of its layers into its target; in the ScreenUI
/// phase the screen-overlay canvases are drawn over the screen. Made on first use per world.</summary>
public sealed class RenderSystem : IDisposable
{
    private readonly Engine world;
    private readonly IDisposable[] hooks;
    private readonly List<Renderer> renderers = new();
    private readonly List<Canvas> canvases = new();
    private IGraphicsBackend backend;

    private RenderSystem(Engine world)
    {
        this.world = world;
        backend = new RecordingBackend();
        hooks = new[]
        {
            world.AddHook(FramePhase.Render, RenderCameras, order: 0),
            world.AddHook(FramePhase.ScreenUI, RenderOverlay, order: 0),
        };
    }

    public static RenderSystem For(Engine world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.Services.Get<RenderSystem>();
        if (s is null) world.Services.Set(s = new RenderSystem(world));
        return s;
    }

    /// <summary>The backend that draws (a <see cref="RecordingBackend"/> until a window host sets its own).</summary>
    public IGraphicsBackend Backend
    {
        get => backend;
        set => backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The colour the screen is cleared to before the cameras draw.</summary>
    public Color ScreenClearColor { get; set; } = Color.Black;

    /// <summary>Whether anyone sees the screen. A hidden window (a batch export) sets it false: then only
    /// cameras with render textures draw, and the screen, its overlays and its pointer targets are left.</summary>
    public bool ScreenSeen { get; set; } = true;

    /// <summary>Draw the screen only on every this many frames (1: every frame); render textures still draw
    /// every frame. While a recording runs the screen the user watches is not what is recorded, and
    /// drawing it less often leaves the time to the recording. What can be tapped stays as last drawn.</summary>
    public int ScreenEveryFrames
    {
        get => screenEvery;
        set => screenEvery = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The screen is drawn every 1 or more frames.");
    }

    private int screenEvery = 1;

    /// <summary>Whether the cameras' render textures are drawn while nobody sees the screen and nothing reads
    /// them (true unless a batch render turns it off: there only the frames being recorded are drawn, so the
    /// launch screen, the editor and the wait for the encoder cost no drawing).</summary>
    public bool DrawsUnreadTextures { get; set; } = true;

    private int readers;

    /// <summary>Marks the render textures as read (a recording) until the handle is disposed, so that they are
    /// drawn every frame even where <see cref="DrawsUnreadTextures"/> is off.</summary>
    public IDisposable HoldReader()
    {
        readers++;
        return new Release(() => readers--);
    }

    private sealed class Release(Action release) : IDisposable
    {
        private Action? release = release;

        public void Dispose()
        {
            release?.Invoke();
            release = null;
        }
    }

    /// <summary>Whether this frame draws the screen.</summary>
    public bool DrawsScreenThisFrame => ScreenSeen && (screenEvery == 1 || world.Clock.FrameCount % screenEvery == 0);

    internal HashSet<Camera> Cameras { get; } = new();

    /// <summary>What the pointer can hit on the screen, topmost last (filled while drawing).</summary>
    internal List<UIHit> ScreenHits { get; } = new();

    internal Camera[] SortedCameras()
    {
        var list = Cameras.Where(c => c.IsActiveAndEnabled).ToArray();
        Array.Sort(list, CompareCameras);
        return list;
    }

    private static readonly Comparison<Camera> CompareCameras = (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.CreationOrder.CompareTo(b.CreationOrder);

    private static readonly Comparison<(int Order, float Depth, long Creation, object Item)> CompareItems = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Creation.CompareTo(b.Creation);

    private static readonly Comparison<Canvas> CompareOverlays = (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.CreationOrder.CompareTo(b.CreationOrder);

    // Reused every frame so that drawing allocates nothing.
    private readonly List<Camera> frameCameras = new();
    private readonly List<(int Order, float Depth, long Creation, object Item)> items = new();
    private readonly List<Canvas> overlays = new();

    private void Gather()
    {
        renderers.Clear();
        canvases.Clear();
        foreach (var root in world.Scenes.AllRoots())
            Walk(root.Transform);
    }

    private void Walk(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || !go.IsAlive) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Renderer r && r.IsVisible) renderers.Add(r);
            // A canvas draws its UI subtree; renderers below it (particles in a template) still draw with the cameras.
            else if (c is Canvas cv && cv.IsActiveAndEnabled && cv.IsRootCanvas) canvases.Add(cv);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }

    /// <summary>Draws every camera now (the Render phase calls this; tests and the recorder may too).</summary>
    public void RenderCameras()
    {
        Gather();
        foreach (var cv in canvases) cv.PrepareLayout();
        bool drawScreen = DrawsScreenThisFrame;
        bool drawTextures = ScreenSeen || DrawsUnreadTextures || readers > 0;
        if (drawScreen)
        {
            ScreenHits.Clear();
            var (sw, sh) = (Screen.Of(world).Width, Screen.Of(world).Height);
            backend.BeginTarget(null, sw, sh);
            backend.Clear(ScreenClearColor);
            backend.EndTarget();
        }

        frameCameras.Clear();
        foreach (var c in Cameras)
            if (c.IsActiveAndEnabled) frameCameras.Add(c);
        frameCameras.Sort(CompareCameras);
        foreach (var cam in frameCameras)
        {
            var target = cam.TargetTexture is { IsAlive: true } t ? t : null;
            if (target is null ? !drawScreen : !drawTextures) continue;
            var (w, h) = cam.TargetSize;
            backend.BeginTarget(target, w, h);
            if (cam.ClearFlags == CameraClearFlags.SolidColor) backend.Clear(cam.BackgroundColor);
            var ctx = new DrawContext(backend, cam);
            items.Clear();
            foreach (var r in renderers)
                if (cam.SeesLayer(r.GameObject.Layer))
                    items.Add((r.SortingOrder, r.Transform.Position.Z, r.CreationOrder, r));
            foreach (var cv in canvases)
            {
                bool mine = cv.RenderMode == RenderMode.ScreenSpaceCamera ? cv.WorldCamera == cam
                    : cv.RenderMode == RenderMode.WorldSpace && cam.SeesLayer(cv.GameObject.Layer);
                if (mine) items.Add((cv.SortingOrder, cv.RenderMode == RenderMode.WorldSpace ? cv.Transform.Position.Z : cv.PlaneDistance, cv.CreationOrder, cv));
            }
            items.Sort(CompareItems);
            foreach (var item in items)
            {
                try
                {
                    if (item.Item is Renderer r) r.Render(ctx);
                    else if (item.Item is Canvas cv) cv.Draw(backend, ctx, target is null ? ScreenHits : null);
                }
                catch (Exception e)
                {
                    Debug.Log($"Drawing '{((Component)item.Item).GameObject.Name}' failed: {e.Message}");
                }
            }
            backend.EndTarget();
        }
    }

    private void RenderOverlay()
    {
        if (!DrawsScreenThisFrame) return;
        overlays.Clear();
        foreach (var c in canvases)
            if (c.IsAlive && c.RenderMode == RenderMode.ScreenSpaceOverlay) overlays.Add(c);
        overlays.Sort(CompareOverlays);
        var screen = Screen.Of(world);
        backend.BeginTarget(null, screen.Width, screen.Height);
        foreach (var cv in overlays)
        {
            try { cv.Draw(backend, null, ScreenHits); }
            catch (Exception e) { Debug.Log($"Drawing canvas '{cv.GameObject.Name}' failed: {e.Message}"); }
        }
        backend.EndTarget();
    }

    public void Dispose()
    {
        foreach (var h in hooks) h.Dispose();
        (backend as IDisposable)?.Dispose();
    }
}
