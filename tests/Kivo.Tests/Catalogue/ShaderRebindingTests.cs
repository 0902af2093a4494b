/*
 * Checks how ReShaderMapping binds the materials of an opened archive to the shaders a device
 * offers. ArchiveWith writes a small zip with a manifest and one JSON file per material, then
 * opens it. The test passes in a lookup function that plays the device, and compares the resulting
 * materials and the exact log lines. The log is gathered by a sink for the life of each test, so
 * it is cleared after the archive is opened and before the mapping runs.
 */
using System.IO.Compression;
using System.Text;
using Kivo.Catalogue;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Catalogue;

public sealed class ShaderRebindingTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-shaders-").FullName;
    private readonly List<string> log = new();
    private readonly IDisposable sink;

    /// <summary>
    /// The lock keeps the list intact if lines are logged from more than one thread.
    /// </summary>
    public ShaderRebindingTests() => sink = Debug.AddSink(l => { lock (log) log.Add(l); });

    public void Dispose()
    {
        sink.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>An archive whose materials name the given shaders, in order.</summary>
    private AssetArchive ArchiveWith(params string[] shaders)
    {
        // The file name is fixed and Create mode refuses an existing file, so a test can call this
        // method only once.
        var path = Path.Combine(dir, "m.kva");
        // The block must end before AssetArchive.Open, because a zip's directory is written when
        // the ZipArchive is disposed.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // Entry i links m0, m1 and so on to its file; the material inside is named Mat0, Mat1,
            // which is the name the log shows.
            var mats = string.Join(",", shaders.Select((_, i) => $"{{\"name\":\"m{i}\",\"path\":\"materials/m{i}.json\"}}"));
            Put(zip, "manifest.json", $"{{\"format\":\"kivo.template-archive\",\"version\":1,\"materials\":[{mats}]}}");
            for (int i = 0; i < shaders.Length; i++)
                Put(zip, $"materials/m{i}.json", $"{{\"name\":\"Mat{i}\",\"shader\":\"{shaders[i]}\",\"colors\":{{\"_TintColor\":[1,0,0,1]}}}}");
        }
        return AssetArchive.Open(path).Value;

        static void Put(ZipArchive zip, string name, string text)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    [Fact]
    public void A_missing_alpha_blended_shader_is_replaced_by_the_mobile_one_and_others_are_refreshed_by_name()
    {
        var archive = ArchiveWith("Particles/Alpha Blended", "UI/Default", "Legacy Shaders/Unknown");
        log.Clear();
        // A device without the desktop particle shader.
        Shader? Device(string name) => name == "Particles/Alpha Blended" ? null : Shader.Find(name);

        ArchiveShaders.ReShaderMapping(archive, Device);

        var m = archive.LoadAllMaterials();
        Assert.Same(Shader.Find("Mobile/Particles/Alpha Blended"), m[0].Shader);
        Assert.Equal("Mobile/Particles/Alpha Blended", m[0].ShaderName);
        Assert.Same(Shader.Find("UI/Default"), m[1].Shader);
        // A shader that cannot be found leaves the material with its name but no shader object.
        Assert.Equal("Legacy Shaders/Unknown", m[2].ShaderName);
        Assert.Null(m[2].Shader);
        Assert.Equal(new Color(1, 0, 0, 1), m[0].GetColor("_TintColor")); // properties survive the re-bind
        // The first two materials log one line each. The unknown shader logs two, one from the
        // failed lookup and one naming the material.
        Assert.Equal(new[]
        {
            "Done with shader apply process.!",
            "Done with shader apply process.!",
            " Shader Found Null and no applied.! Legacy Shaders/Unknown",
            "unable to refresh shader: Legacy Shaders/Unknown in material Mat2",
        }, log);
    }

    [Fact]
    public void With_neither_particle_shader_on_the_device_the_material_keeps_its_own()
    {
        var archive = ArchiveWith("Particles/Alpha Blended");
        log.Clear();
        // The lookup finds nothing, so the mobile replacement is missing too. The name stays as it
        // was and one line is logged, without the "Shader Found Null" line of an unknown shader.
        ArchiveShaders.ReShaderMapping(archive, _ => null);
        Assert.Equal("Particles/Alpha Blended", archive.LoadAllMaterials()[0].ShaderName);
        Assert.Equal(new[] { "unable to refresh shader: Particles/Alpha Blended in material Mat0" }, log);
    }
}
