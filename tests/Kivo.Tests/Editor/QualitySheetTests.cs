/*
 * Checks the sheet on which the user picks the video's resolution: that its four tiles fit side by
 * side with readable texts, and that each file size shown agrees with ExportEstimate. Both tests
 * first load a song through Load, since the estimates depend on its length. They then read the
 * finished widgets under EditorCanvas/VideoQuality/Card by path.
 */
using Kivo.Editor;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Editor;

public class QualitySheetTests
{
    /// <summary>
    /// Listed from left to right; the spacing check compares each tile with the one before it.
    /// </summary>
    private static readonly string[] Tiles = { "Res360", "Res540", "Res720", "Res1080" };

    private static void Load(EditorRig rig, float seconds)
    {
        // Loading takes a number of frames, so the clip's name is polled until the new song is in
        // place; the short run afterwards gives the sheet time to follow.
        Kivo.Media.AudioHelperMain.instance!.GetSelectedMusicPath(rig.Song16("song", seconds));
        Assert.True(rig.Driver.StepUntil(() => Kivo.Media.AudioHelperMain.instance.audioClip?.Name == "song", 600));
        rig.Seconds(0.1f);
    }

    // A tall phone (20:9) gives the canvas its narrowest width in reference units: the tiles may shrink
    // their rows a little there, but not into unreadable text.
    [Theory]
    [InlineData(360, 640, 1.0f)]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(1080, 2400, 0.8f)]
    public void Four_tiles_stand_side_by_side_in_the_card_and_their_texts_fit(int width, int height, float smallestScale)
    {
        using var rig = new EditorRig(screenWidth: width, screenHeight: height);
        Load(rig, 12f);
        var card = (RectTransform)rig.Driver.World.FindObject("EditorCanvas/VideoQuality/Card")!.Transform;
        var tiles = Tiles.Select(n => (RectTransform)card.Find(n)!).ToArray();
        var rects = tiles.Select(t => t.RectIn(card.Size)).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            var (min, size) = rects[i];
            Assert.True(min.X >= 0 && min.X + size.X <= card.Size.X, $"{Tiles[i]} at {min.X:0}..{min.X + size.X:0} leaves the card of {card.Size.X:0}");
            Assert.True(size.X >= 120, $"{Tiles[i]} is only {size.X:0} wide");
            // At least 4 units must lie between the previous tile's right edge and this one's left
            // edge.
            if (i > 0) Assert.True(min.X >= rects[i - 1].Item1.X + rects[i - 1].Item2.X + 4, $"{Tiles[i]} touches {Tiles[i - 1]}");
        }
        foreach (var tile in tiles)
        {
            foreach (var label in tile.GameObject.GetComponentsInChildren<Text>())
            {
                // An empty label has no ink to measure.
                if (label.Value.Length == 0) continue;
                var box = label.RectTransform!.Size;
                // Only a label that may shrink is measured at the smaller scale; a fixed one must
                // fit at its full size. At 0.8 a 20 px text is measured at 16 px.
                float fontSize = label.FontSize * (label.ShrinkToFit ? smallestScale : 1f);
                var ink = TextRasterizer.Shared.Measure(label.Value, new TextStyle { Size = fontSize, Bold = label.FontStyle == FontStyle.Bold });
                Assert.True(ink.Width <= box.X + 0.5f && ink.Height <= box.Y + 0.5f,
                    $"{width}×{height} {tile.GameObject.Name}: '{label.Value}' at {fontSize:0.#} px needs {ink.Width:0}×{ink.Height:0}, the label has {box.X:0}×{box.Y:0}");
            }
        }
    }

    [Fact]
    public void The_full_hd_tile_estimates_its_own_bit_rate_and_the_others_share_one()
    {
        using var rig = new EditorRig();
        Load(rig, 40f);
        string SizeOf(string tile) => rig.Driver.World.FindObject($"EditorCanvas/VideoQuality/Card/{tile}/FileSize/Text")!.GetComponent<Text>()!.Value;
        // The expected text comes from the same function the sheet should use, so this checks the
        // wiring; the byte ranges below check the numbers themselves.
        Assert.Equal(ExportEstimate.FileSizeText(40f, 720), SizeOf("Res360"));
        Assert.Equal(SizeOf("Res360"), SizeOf("Res720"));
        Assert.Equal(ExportEstimate.FileSizeText(40f, 1080), SizeOf("Res1080"));
        // 40 s at 5.9 and at 13.3 Mbit/s with the sound: about 31 and 69 MB.
        Assert.InRange(ExportEstimate.FileBytes(40f, 720) / 1e6, 29, 33);
        // 13.3 Mbit/s for 40 s is 66.5 MB before the sound is added, counting a megabyte as 1e6
        // bytes.
        Assert.InRange(ExportEstimate.FileBytes(40f, 1080) / 1e6, 66, 72);
        Assert.Equal("1080 × 1920", rig.Driver.World.FindObject("EditorCanvas/VideoQuality/Card/Res1080/Size/Text")!.GetComponent<Text>()!.Value);
    }
}
