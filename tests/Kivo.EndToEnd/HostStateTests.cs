/*
 * Writes a host.json into a fresh config folder, builds a HostState on it and checks that the
 * defaults come through. JSON that parses with null values must leave nothing behind, while a
 * wrong type, cut-off JSON, a bare null or an empty file must leave one host.json.corrupt-* file
 * and one debug line. A value set afterwards must still reach a second HostState.
 */
using Kivo.Desktop.Host;
using Kivo.Platform;
using Xunit;

namespace Kivo.EndToEnd;

[Collection(InProcess.Name)]
public class HostStateTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-hoststate-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("""{"language": null, "bannerType": null}""", false)]
    [InlineData("""{"language": 7}""", true)]
    [InlineData("""{"recordingFailed": true, "language": "Tamil" """, true)]
    [InlineData("null", true)]
    [InlineData("", true)]
    public void A_damaged_host_state_starts_afresh_and_only_a_damaged_one_is_set_aside(string content, bool damaged)
    {
        var paths = UserPaths.Resolve(dir);
        Directory.CreateDirectory(paths.Config);
        string file = Path.Combine(paths.Config, "host.json");
        File.WriteAllText(file, content);
        var lines = new List<string>();
        HostState state;
        // The sink is attached only while the constructor runs, so the lines counted below come
        // from loading, not from the later write.
        using (Debug.AddSink(lines.Add)) state = new HostState(paths, dir);

        Assert.Equal("English", state.Language);
        Assert.Equal("none", state.BannerType);
        Assert.False(state.RecordingFailed);
        var aside = Directory.GetFiles(paths.Config, "host.json.corrupt-*");
        Assert.Equal(damaged ? 1 : 0, aside.Length);
        Assert.Equal(damaged ? 1 : 0, lines.Count);
        state.Language = "Hindi";
        Assert.Equal("Hindi", new HostState(paths, dir).Language);
    }
}
