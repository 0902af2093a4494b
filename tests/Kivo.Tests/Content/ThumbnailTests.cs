using Kivo.Content;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Content;

public sealed class ThumbnailTests
{
    /// <summary>Mean absolute difference of two pictures, per channel, relative to how much each varies in
    /// itself (its standard deviation): a difference that stands out against the pictures' own contrast, so two
    /// small overlays on one shared photo count as alike.</summary>
    private static double Difference(Sprite a, Sprite b)
    {
        var pa = a.Texture.Pixels!;
        var pb = b.Texture.Pixels!;
        Assert.Equal(pa.Length, pb.Length);
        double diff = 0;
        for (int i = 0; i < pa.Length; i++)
            if (i % 4 != 3) diff += Math.Abs(pa[i] - pb[i]);
        int n = pa.Length / 4 * 3;
        return diff / n / (0.5 * (Spread(pa) + Spread(pb)));
    }

    private static double Spread(byte[] px)
    {
        double sum = 0, squares = 0;
        int n = 0;
        for (int i = 0; i < px.Length; i++)
        {
            if (i % 4 == 3) continue;
            sum += px[i];
            squares += px[i] * (double)px[i];
            n++;
        }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(1e-9, squares / n - mean * mean));
    }

    [Fact]
    public void The_templates_of_a_category_have_thumbnails_that_differ_clearly()
    {
        var lib = ContentLibrary.Load(ContentPaths.FindRoot()!);
        var worst = (Value: double.MaxValue, Pair: "");
        foreach (var category in lib.Categories)
        {
            var t = category.Templates;
            for (int i = 0; i < t.Count; i++)
                for (int j = i + 1; j < t.Count; j++)
                {
                    double d = Difference(t[i]._Thumbnail!, t[j]._Thumbnail!);
                    if (d < worst.Value) worst = (d, $"{category.Name}: {t[i]._Name} and {t[j]._Name}");
                }
        }
        // Thumbnails over one shared photo differed by 0.17 (two Love templates); each template's own look on a
        // plain backdrop differs by 0.35 or more.
        Assert.True(worst.Value > 0.3, $"{worst.Pair} differ by only {worst.Value:0.00} of their spread");
    }
}
