/*
 * Feeds a thousand randomly damaged archives to AssetArchive.Open, then loads blueprints from
 * those that still open. An exception fails the test, and a refusal must come back as an error
 * value with one log line. Mutate works on a copy of one of two seed archives, and the shared log
 * is cleared before each open and each load so that its count belongs to that call alone.
 */
using System.Diagnostics;
using System.IO.Compression;
using Kivo.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Kivo.Platform.Tests.Archives;

public sealed class ArchiveFuzzTests(ITestOutputHelper output) : IDisposable
{
    private readonly ArchiveFixture files = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        files.Dispose();
    }

    [Fact]
    public void A_thousand_mutated_archives_never_throw_and_each_rejection_is_one_log_line()
    {
        using var driver = new FrameDriver();
        // A fixed seed repeats the same sequence of random choices from run to run.
        var random = new Random(7_2026);
        // Stored entries let byte flips reach the manifest, documents and images, not only the deflate data.
        var seeds = new[] { ArchiveFixture.Zip(ArchiveFixture.Entries(), CompressionLevel.NoCompression), ArchiveFixture.Zip(ArchiveFixture.Entries()) };
        int opened = 0, loaded = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++)
        {
            // Even numbers take the stored archive, odd ones the deflated one.
            var bytes = Mutate(seeds[i % 2], random);
            var path = files.WriteBytes(bytes);
            log.Lines.Clear();

            var archive = AssetArchive.Open(path);

            if (!archive.IsOk)
            {
                Assert.True(log.Lines.Count == 1, $"archive #{i} rejected with {log.Lines.Count} lines: {string.Join(" | ", log.Lines)}");
                File.Delete(path);
                continue;
            }
            opened++;
            Assert.Empty(log.Lines);
            // A damaged manifest may list other names or none, so "Sparkle" is asked for as well;
            // Distinct avoids loading it twice when it is still listed.
            foreach (var name in archive.Value.BlueprintNames.Append("Sparkle").Distinct())
            {
                log.Lines.Clear();
                var bp = archive.Value.LoadBlueprint(name);
                if (bp.IsOk)
                {
                    loaded++;
                    EngineObject.DestroyImmediate(EngineObject.Instantiate(bp.Value));
                }
                // A load that succeeds may still log one line about authoring errors; a failed one
                // must log exactly one.
                Assert.True(bp.IsOk ? log.Lines.Count <= 1 : log.Lines.Count == 1,
                    $"archive #{i}, template '{name}': {log.Lines.Count} lines: {string.Join(" | ", log.Lines)}");
            }
            archive.Value.Unload(unloadAllLoadedObjects: true);
            File.Delete(path);
        }
        output.WriteLine($"1000 archives in {watch.ElapsedMilliseconds} ms: {opened} opened, {loaded} templates loaded");
        // At least one archive must open and one be refused, or a whole branch of the loop went
        // untested.
        Assert.InRange(opened, 1, 999);
    }

    /// <summary>
    /// Ends in a backslash and the digit 0, not a NUL character.
    /// </summary>
    private const string Syntax = "{}[]\",:./\\0";

    private static byte[] Mutate(byte[] seed, Random random)
    {
        var list = new List<byte>(seed);
        int edits = 1 + random.Next(6);
        // Removals can empty the list, and indexing it would then throw, so the edits stop there.
        for (int e = 0; e < edits && list.Count > 0; e++)
        {
            int at = random.Next(list.Count);
            switch (random.Next(5))
            {
                case 0: list[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: list[at] = (byte)random.Next(256); break;
                // The length is cut to what is left: with 3 bytes remaining, a draw of 10 removes
                // 3.
                case 2: list.RemoveRange(at, Math.Min(1 + random.Next(16), list.Count - at)); break;
                case 3: list.InsertRange(at, Enumerable.Range(0, 1 + random.Next(8)).Select(_ => (byte)random.Next(256))); break;
                default:
                    // One default case in four truncates, which is 1/5 × 1/4, or 5 % of the edits.
                    if (random.Next(4) == 0) list.RemoveRange(at, list.Count - at); // truncation
                    else list[at] = (byte)Syntax[random.Next(Syntax.Length)];
                    break;
            }
        }
        return list.ToArray();
    }
}
