/*
 * Feeds ten thousand randomly damaged catalogue texts to the reader and checks that none throws,
 * that a rejected text leaves the previous catalogue object in place, and that a load writes at
 * most one log line. Mutate damages a valid seed text, and CatalogueText.Read tells whether the
 * result still counts as readable. Rejections and id stops are counted, so the test fails if the
 * mutations no longer reach them.
 */
using System.Text;
using Kivo.Catalogue;
using Xunit;

namespace Kivo.Tests.Catalogue;

public class CatalogueFuzzTests
{
    /// <summary>
    /// Mixes the cases a merge has to tell apart: names known and new to the rig, a missing name, a
    /// negative id, and ready paths that are set, empty or absent.
    /// </summary>
    private static readonly string Seed = Cat.Text(
        Cat.Category("Birthday", Cat.Template("1", "Cake", ready: "/r/1.kva"), Cat.Template("2", "Balloons")),
        Cat.Category("Love", Cat.Template("3", "Hearts")),
        Cat.Category(null, Cat.Template("-4", "Stars")),
        Cat.Category("Party", Cat.Template("5", "Confetti", ready: ""), Cat.Template("6", "Lights")));

    private static readonly string[] Tokens =
    {
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "0", "-1", "99999999999", "\"\"", "\\u0000", "\\\"",
        "\"UniqueIDNo\":\"x\"", "\"ParticalInfo\":null", "\"ParticalDetails\":[null]", "\"ParticleCatName\":\"love\"",
        "{\"ParticalInfo\":[{}]}", "\u00e9", "\ud83d\ude00", " ",
    };

    [Fact]
    public void Ten_thousand_mutated_catalogue_texts_never_throw_and_each_rejection_is_one_log_line()
    {
        // The fixed seed repeats the same sequence of texts, so the number in a failure message
        // leads back to the same text.
        var random = new Random(20_261_222);
        CatalogueRig? rig = null;
        int rejected = 0, stopped = 0;
        try
        {
            for (int i = 0; i < 10_000; i++)
            {
                // One rig serves 250 texts, so later texts meet the ids and categories that
                // earlier ones left behind, while the rebuild keeps that pile bounded.
                if (i % 250 == 0)
                {
                    rig?.Dispose();
                    rig = new CatalogueRig("Birthday", "Love");
                }
                string text = Mutate(Seed, random);
                var before = rig!.Reader.particleJsonData;
                rig.Log.Clear();

                rig.Reader.LoadJson(text);

                bool readable = CatalogueText.Read(text).IsOk;
                if (!readable)
                {
                    rejected++;
                    Assert.Same(before, rig.Reader.particleJsonData);
                    Assert.True(rig.Log.Count == 1, $"text #{i} was rejected with {rig.Log.Count} log lines: {text}");
                }
                else
                {
                    // The text parsed, yet a line was logged, so the load stopped later, while its
                    // records were being merged.
                    if (rig.Log.Count == 1) stopped++;
                    Assert.True(rig.Log.Count <= 1, $"text #{i} wrote {rig.Log.Count} log lines: {text}");
                }
                Assert.All(rig!.Log, l => Assert.StartsWith(LoadJsonData.ErrorPrefix, l));
            }
        }
        finally
        {
            rig?.Dispose();
        }
        // The mutations must reach both the reader's rejection and the id stop, or the test proves little.
        Assert.InRange(rejected, 1000, 9900);
        Assert.True(stopped > 20, $"only {stopped} texts reached the id stop");
    }

    private static string Mutate(string seed, Random random)
    {
        var sb = new StringBuilder(seed);
        int edits = 1 + random.Next(4);
        // A deletion or truncation can empty the text, which leaves no position to edit, so the
        // loop ends early.
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = random.Next(sb.Length);
            switch (random.Next(6))
            {
                case 0: sb[at] = (char)random.Next(32, 127); break;
                case 1: sb.Remove(at, Math.Min(1 + random.Next(12), sb.Length - at)); break;
                case 2: sb.Insert(at, Tokens[random.Next(Tokens.Length)]); break;
                case 3:
                    int len = Math.Min(1 + random.Next(40), sb.Length - at);
                    sb.Insert(random.Next(sb.Length), sb.ToString(at, len));
                    break;
                case 4: sb.Length = at; break;
                default:
                    // Swap a digit inside an id for something that is not one.
                    int q = sb.ToString().IndexOf("\"UniqueIDNo\":\"", at, StringComparison.Ordinal);
                    // The search text is 14 characters long, so the insertion lands right before
                    // the id's first character: "1" becomes "a1" or "99999999991". One draw in
                    // three inserts nothing, and q is −1 when no id follows the chosen position.
                    if (q >= 0) sb.Insert(q + 14, random.Next(3) switch { 0 => "a", 1 => "9999999999", _ => "" });
                    break;
            }
        }
        return sb.ToString();
    }
}
