/*
 * Turns a demo name and its arguments into objects in the current world. Each case hands over to a
 * builder; the spectrum case also lays out a screen here and ties the returned meter to a picture.
 * From then on the view redraws that picture after the frame's updates, from the bars the meter
 * keeps.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Demos;

/// <summary>The engine demonstrations behind --demo NAME.</summary>
public static class DemoScenes
{
    /// <summary>
    /// These are display strings with argument hints, joined into the unknown-name message. The
    /// switch matches the bare word, so "spectrum FILE" is listed but "spectrum" selects it; a new
    /// demo needs an entry in both places.
    /// </summary>
    public static readonly string[] Names = { "widgets", "text", "spectrum FILE", "particles", "beat [FILE]" };

    /// <summary>
    /// Matching is case-sensitive. An unknown name, or "spectrum" without a file, throws
    /// ArgumentException before anything is built; "beat" without a file passes null on.
    /// </summary>
    public static void Build(string name, IReadOnlyList<string> args)
    {
        switch (name)
        {
            case "spectrum":
                if (args.Count == 0) throw new ArgumentException("--demo spectrum needs a song file.");
                var meter = SpectrumDemo.Build(args[0]);
                var canvas = Ui.Canvas("SpectrumCanvas");
                Ui.Image(Ui.Stretch(canvas, "Background"), Palette.Background);
                var title = Ui.At(canvas, "Title", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(680, 60));
                Ui.Label(title, "Text", "Spectrum of what you hear · bin 0 is the bass", 28, Palette.Text, style: FontStyle.Bold);
                var picture = Ui.At(canvas, "Bars", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 400));
                var raw = picture.AddComponent<RawImage>();
                picture.AddComponent<SpectrumView>().Bind(meter, raw);
                break;
            case "widgets":
                WidgetsDemo.Build();
                break;
            case "text":
                TextDemo.Build();
                break;
            case "particles":
                ParticlesDemo.Build();
                break;
            case "beat":
                BeatDemo.Build(args.Count > 0 ? args[0] : null);
                break;
            default:
                throw new ArgumentException($"Unknown demo '{name}'. Demos: {string.Join(", ", Names)}.");
        }
    }

    /// <summary>Redraws the meter's bars into its picture every frame.</summary>
    private sealed class SpectrumView : Behaviour
    {
        private SpectrumDemo.Meter? meter;
        private RawImage? target;
        private Texture? texture;

        public void Bind(SpectrumDemo.Meter m, RawImage raw)
        {
            meter = m;
            target = raw;
        }

        protected override void LateUpdate()
        {
            if (meter is null || target is null) return;
            var image = SpectrumDemo.Render(meter);
            // The texture is reused while it is alive, and created on the first frame or after it
            // has been destroyed.
            if (texture is { IsAlive: true }) texture.SetPixels(image.Width, image.Height, image.Pixels);
            else texture = new Texture(image.Width, image.Height, image.Pixels) { Name = "spectrum" };
            target.Texture = texture;
        }
    }
}
