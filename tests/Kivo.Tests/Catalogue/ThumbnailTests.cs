using System.Numerics;
using Kivo.Platform;
using Kivo.Tests.Editor;
using Xunit;

namespace Kivo.Tests.Catalogue;

/// <summary>Lazy thumbnails of downloaded buttons in the running editor, laid out in their scroll lists.</summary>
public sealed class ThumbnailTests : IDisposable
{
    private readonly DownloadedEditorRig rig = new();

    public void Dispose() => rig.Dispose();

    private string Picture(string name, Color32 colour)
    {
        var image = new PixelImage(16, 16);
        image.Fill(colour);
        string path = Path.Combine(Path.GetDirectoryName(rig.Archive(name + ".kva"))!, name + ".png");
        image.SavePng(path);
        return path;
    }

    private static string Template(int id, string thumb) =>
        $"{{\"UniqueIDNo\":\"{id}\",\"BundlePath\":\"/s/{id}.pkg\",\"ImgPath\":\"{thumb}\",\"ThemeName\":\"T{id}\",\"prefbName\":\"P{id}\",\"NewFlag\":\"1\"}}";

    [Fact]
    public void Thumbnails_load_only_in_the_open_category_and_near_the_visible_strip()
    {
        var red = new Color32(220, 30, 30);
        string thumb = Picture("red", red);
        // A long list: its last buttons lie more than a screen to the right of the visible strip.
        rig.SendCatalogue(Cat.Text(
            Cat.Category("Long", Enumerable.Range(700, 12).Select(i => Template(i, thumb)).ToArray()),
            Cat.Category("Closed", Template(800, thumb))));
        var first = rig.Button("T700");
        var last = rig.Button("T711");
        var elsewhere = rig.Button("T800");
        var blank = last.Thumbnail!.Sprite;

        rig.Editor.Seconds(1.5f);
        Assert.False(first.IsThumbnailLoaded); // no category is open yet

        var entry = rig.Browser.catRegisterd.First(r => r.catName == "Long");
        rig.Browser.ClickOnCategory(entry.catName, entry.CategoryContainer, entry.GeneratedcategoryButton);
        Assert.True(rig.Until(() => first.IsThumbnailLoaded));
        rig.Editor.Seconds(1.5f);

        Assert.Equal(red, EditorRig.ColourOf(first.Thumbnail!.Sprite));
        Assert.False(last.IsThumbnailLoaded);
        Assert.Same(blank, last.Thumbnail.Sprite);
        Assert.False(elsewhere.IsThumbnailLoaded);

        // Scrolled to its end, the list's last buttons come near and load.
        var scroll = entry.CategoryContainer!.GetComponentInChildren<ScrollRect>()!;
        scroll.NormalizedPosition = new Vector2(1, 0);
        Assert.True(rig.Until(() => last.IsThumbnailLoaded));
        Assert.Equal(red, EditorRig.ColourOf(last.Thumbnail.Sprite));
        Assert.False(elsewhere.IsThumbnailLoaded);
    }
}
