/*
 * Checks how FileUrl turns paths into file addresses and back. Real files with awkward names are
 * written under the audio fixtures' folder, so each address can be compared with the path it came
 * from, and addresses that name no local file must give a reason.
 */
using Kivo.Platform.Tests.Audio;
using Xunit;

namespace Kivo.Platform.Tests.Web;

public class FileUrlTests
{
    public static TheoryData<string> Names => new()
    {
        "plain.txt",
        "with space.txt",
        "ünïcødé 歌 أغنية.txt",
        "hash #1.txt",
        "what?.txt",
        "100% sure.txt",
        "encoded%20already.txt",
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Escaped_and_joined_addresses_both_find_the_file(string name)
    {
        var dir = Path.Combine(AudioFixtures.Dir, "urls", "a b");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, name);

        // The path begins with a slash on Unix, so the joined forms have three and four slashes.
        // Nothing in them is escaped: the # or %20 in a name must be taken as it stands.
        foreach (var url in new[] { FileUrl.FromPath(path), "file://" + path, "file:///" + path })
        {
            Assert.True(FileUrl.TryGetPath(url, out var found, out var error), error);
            Assert.Equal(path, found);
        }
        // The folder "a b" puts a space in every path, so this tests the escaping for each name.
        Assert.DoesNotContain(' ', FileUrl.FromPath(path));
    }

    [Theory]
    [InlineData("http://example.com/song.mp3", "'http:'")]
    [InlineData("file://server/share/song.mp3", "host 'server'")]
    [InlineData("song.mp3", "no scheme")]
    [InlineData("", "empty")]
    [InlineData("file:relative/song.mp3", "absolute")]
    public void Addresses_that_do_not_name_a_local_file_are_refused_with_a_reason(string url, string reason)
    {
        Assert.False(FileUrl.TryGetPath(url, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void An_escaped_address_drops_its_query_and_fragment_and_localhost_is_this_machine()
    {
        var path = Path.Combine(AudioFixtures.Dir, "urls", "q.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "q");

        // Here ?v=2#top is cut off, whereas the ? in the joined address of "what?.txt" above is
        // part of the name.
        Assert.True(FileUrl.TryGetPath(FileUrl.FromPath(path) + "?v=2#top", out var found, out _));
        Assert.Equal(path, found);
        Assert.True(FileUrl.TryGetPath("file://localhost" + path, out found, out _));
        Assert.Equal(path, found);
    }
}
