/*
 * Times text rendering and JPEG decoding one after another on a shared rasterizer and stopwatch,
 * and prints the means without checking them against a goal. The order matters: the first render
 * carries the font loading, which would otherwise inflate the later figures. The optional language
 * sheet is composed with Blit after the timings, so its work does not enter them.
 */
using System.Diagnostics;
using System.Globalization;
using Kivo.Platform;

// Prints the cost of text rendering and photo decoding. With "--languages FILE.png" it also writes a
// sheet of the ten interface languages (the picture in docs/).
string? sheet = null;
// Stops one short of the end so that a file name can follow; a trailing "--languages" is ignored,
// and the last of several wins.
for (int a = 0; a < args.Length - 1; a++) if (args[a] == "--languages") sheet = args[a + 1];

var text = new TextRasterizer();
var style = new TextStyle { Size = 36, Color = Color.White, OutlineWidth = 2 };
const string Label = "Happy birthday Anika, dance all night!!!"; // 40 characters
Console.WriteLine($"label: \"{Label}\" ({Label.Length} chars), default family {text.DefaultFamily}");

var sw = Stopwatch.StartNew();
// The added space makes this text differ from the plain label that is timed later.
var first = text.Render(Label + " ", style);
Console.WriteLine($"first render in the process (fonts loading): {sw.Elapsed.TotalMilliseconds:F2} ms, {first.Width} x {first.Height}");

const int N = 200;
sw.Restart();
// Three digits replace the three exclamation marks, so each text is new but still 40 characters
// long, for example "night007" at the end.
for (int i = 0; i < N; i++) text.Render(Label[..^3] + i.ToString("D3", CultureInfo.InvariantCulture), style);
// Milliseconds times 1000 over the count gives microseconds per label: 10 ms for 200 renders is 50
// us.
Console.WriteLine($"cold render (new text each time): {sw.Elapsed.TotalMilliseconds * 1000 / N:F0} us per label");

// Rendered once outside the timing, so that the loop measures repeats only.
text.Render(Label, style);
sw.Restart();
const int M = 100_000;
for (int i = 0; i < M; i++) text.Render(Label, style);
Console.WriteLine($"cached render (unchanged label): {sw.Elapsed.TotalMilliseconds * 1_000_000 / M:F0} ns per label");

string telugu = "మీ వీడియోను తయారు చేయండి, మీ పాటతో!";
sw.Restart();
// The appended number makes each text new, at the price of one to three extra characters.
for (int i = 0; i < N; i++) text.Render(telugu + i.ToString(CultureInfo.InvariantCulture), style);
Console.WriteLine($"cold render, Telugu ({telugu.Length} chars): {sw.Elapsed.TotalMilliseconds * 1000 / N:F0} us per label");

// A 12-megapixel photo with detail everywhere, so the JPEG is of realistic size.
var photo = new PixelImage(4000, 3000);
// The fixed seed gives the same noise, and so the same photo, in every run.
var rng = new Random(7);
for (int y = 0; y < photo.Height; y++)
    for (int x = 0; x < photo.Width; x++)
    {
        // Pixels lie row by row at four bytes each, so x = 10, y = 2 starts at (2 * 4000 + 10) * 4
        // = 32040.
        int i = (y * photo.Width + x) * 4;
        photo.Pixels[i] = (byte)(x * 255 / photo.Width);
        photo.Pixels[i + 1] = (byte)(y * 255 / photo.Height);
        photo.Pixels[i + 2] = (byte)rng.Next(256);
        photo.Pixels[i + 3] = 255;
    }
byte[] jpeg = ImageEncoder.EncodeJpeg(photo, 90);
Console.WriteLine($"12 MP JPEG: {jpeg.Length / 1024} KiB");
ImageDecoder.Decode(jpeg); // warm up
foreach (int bound in new[] { 4096, 2048, 1024 })
{
    const int R = 5;
    sw.Restart();
    PixelImage? img = null;
    for (int i = 0; i < R; i++) img = ImageDecoder.Decode(jpeg, bound).Value;
    Console.WriteLine($"decode 12 MP JPEG, bound {bound}: {sw.Elapsed.TotalMilliseconds / R:F1} ms -> {img!.Width} x {img.Height}");
}

// Must come before Dispose, because the sheet is drawn with the same rasterizer.
if (sheet is not null) WriteLanguageSheet(text, sheet);
text.Dispose();

static void WriteLanguageSheet(TextRasterizer text, string path)
{
    (string Name, string Sentence)[] languages =
    [
        ("English", "Make your video"),
        ("Telugu", "మీ వీడియోను తయారు చేయండి"),
        ("Tamil", "உங்கள் வீடியோவை உருவாக்குங்கள்"),
        ("Malayalam", "നിങ്ങളുടെ വീഡിയോ നിർമ്മിക്കുക"),
        ("Kannada", "ನಿಮ್ಮ ವೀಡಿಯೊ ಮಾಡಿ"),
        ("Hindi", "अपना वीडियो बनाएं"),
        ("Gujarati", "તમારો વિડિયો બનાવો"),
        ("Marathi", "तुमचा व्हिडिओ बनवा"),
        ("Punjabi", "ਆਪਣੀ ਵੀਡੀਓ ਬਣਾਓ"),
        ("Arabic", "اصنع الفيديو الخاص بك"),
    ];
    const int W = 1000, RowH = 84;
    // Ten language rows and two more for the rich text sample make 12 * 84 = 1008 pixels in
    // height.
    var sheetImg = new PixelImage(W, RowH * (languages.Length + 2));
    sheetImg.Fill(new Color32(24, 26, 38));
    var nameStyle = new TextStyle { Size = 22, Color = new Color(0.6f, 0.65f, 0.8f), BoxWidth = 170, BoxHeight = RowH, VerticalAlign = TextVerticalAlign.Middle };
    for (int i = 0; i < languages.Length; i++)
    {
        var (name, sentence) = languages[i];
        // Arabic reads from right to left, so its sentence is aligned to the right edge of its
        // box.
        bool rtl = name == "Arabic";
        var s = new TextStyle
        {
            Size = 40, Color = Color.White, BoxWidth = W - 200, BoxHeight = RowH, VerticalAlign = TextVerticalAlign.Middle,
            Align = rtl ? TextAlign.Right : TextAlign.Left, ShadowOffsetX = 2, ShadowOffsetY = 2, ShadowBlur = 3,
        };
        Blit(sheetImg, text.Render(name, nameStyle), 16, i * RowH);
        Blit(sheetImg, text.Render(sentence, s), 184, i * RowH);
    }
    var rich = new TextStyle { Size = 34, Color = Color.White, RichText = true, BoxWidth = W - 32, BoxHeight = RowH * 2, Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Middle, OutlineWidth = 2, OutlineColor = new Color(0.1f, 0.1f, 0.3f), WrapWidth = W - 80 };
    Blit(sheetImg, text.Render("<b>Bold</b>, <i>italic</i>, <color=#FFB000>amber</color>, <size=48>big</size> and <color=lightblue>मिश्रित हिन्दी مع العربية 2024</color>", rich), 16, languages.Length * RowH);
    sheetImg.SavePng(path);
    Console.WriteLine($"wrote {path}");
}

// Source-over composition of straight-alpha pixels.
static void Blit(PixelImage dst, PixelImage src, int ox, int oy)
{
    // Parts of the source that fall outside the destination are skipped, so offsets may be
    // negative or reach past the edge.
    for (int y = 0; y < src.Height; y++)
    {
        int dy = oy + y;
        if (dy < 0 || dy >= dst.Height) continue;
        for (int x = 0; x < src.Width; x++)
        {
            int dx = ox + x;
            if (dx < 0 || dx >= dst.Width) continue;
            var s = src.GetPixel(x, y);
            if (s.A == 0) continue;
            var d = dst.GetPixel(dx, dy);
            float a = s.A / 255f;
            // White at alpha 128 over a channel value of 24 gives about 128 + 11.95, cut to 139 by
            // the cast. The result is written as opaque, whatever alpha the destination had.
            dst.SetPixel(dx, dy, new Color32((byte)(s.R * a + d.R * (1 - a)), (byte)(s.G * a + d.G * (1 - a)), (byte)(s.B * a + d.B * (1 - a)), 255));
        }
    }
}
