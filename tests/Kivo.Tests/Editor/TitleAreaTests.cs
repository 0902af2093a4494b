using System.Numerics;
using Kivo.Beat;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Editor;

/// <summary>A template's title sits in the chosen frame's title area, off every photo window, and goes back
/// to the template's own place when the frame goes.</summary>
public class TitleAreaTests
{
    // A rectangle in fractions of its parent, lower-left origin.
    private static (Vector2 Min, Vector2 Max) Fractions(RectTransform rt)
    {
        var size = ((RectTransform)rt.Parent!).Size;
        var (min, extent) = rt.RectIn(size);
        return (min / size, (min + extent) / size);
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 1e-3f && b.Min.X < a.Max.X - 1e-3f && a.Min.Y < b.Max.Y - 1e-3f && b.Min.Y < a.Max.Y - 1e-3f;

    [Theory]
    [InlineData("Film Strip")]
    [InlineData("Sweetheart")]
    [InlineData("Polaroid")]
    public void The_title_moves_off_the_photos_into_the_frames_title_area_and_back(string frameName)
    {
        using var rig = new EditorRig();
        CategoryManagement.instance!.FindAndLoadTemplate(1, false, 0); // Happy Birthday: a large title at the top
        rig.Seconds(0.5f);
        var data = rig.Editor.selectedParticleTemplate!.GetComponent<ParticleData>()!;
        var title = data._Texts[0]._Text[0].RectTransform!;
        // The template's own place: no frame shown (a slideshow instead).
        rig.Editor.transactions?.SetActive(true);
        rig.Editor.themes?.SetActive(false);
        rig.Seconds(0.2f);
        var own = Fractions(title);
        rig.Editor.transactions?.SetActive(false);
        rig.Editor.themes?.SetActive(true);

        var themes = ThemeManager.instance!;
        int k = Array.FindIndex(themes.lstOFThemePrefab, t => t.ThemeName == frameName);
        Assert.True(k >= 0, $"no frame named {frameName}");
        themes.LoadPrefabTheme(themes.lstOFThemePrefab[k]._Prefab, themes.totalTheme[k]);
        rig.Seconds(0.2f);
        var frame = rig.Editor.selectedPrefabTheme!;
        var area = frame.GetComponent<TitleArea>();
        Assert.NotNull(area);
        var placed = Fractions(title);
        Assert.InRange(placed.Min.X, area!.min.X - 1e-3f, area.max.X);
        Assert.InRange(placed.Max.Y, area.min.Y, area.max.Y + 1e-3f);
        Assert.InRange(placed.Min.Y, area.min.Y - 1e-3f, area.max.Y);
        foreach (var window in frame.GetComponent<ThemeDetails>()!.lstOfUserImage.SelectMany(s => s._Images))
        {
            var w = Fractions((RectTransform)window.RectTransform!.Parent!);
            Assert.False(Overlap(placed, w), $"the title {placed} lies on a photo window {w} of {frameName}");
        }

        // A slideshow instead of the frame: the title goes back where the template put it.
        rig.Editor.transactions?.SetActive(true);
        rig.Editor.themes?.SetActive(false);
        rig.Seconds(0.2f);
        var back = Fractions(title);
        Assert.Equal(own.Min.X, back.Min.X, 3);
        Assert.Equal(own.Max.Y, back.Max.Y, 3);
    }
}
