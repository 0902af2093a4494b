using System.IO.Compression;
using System.Text;
using Kivo.Beat;
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Platform;
using Kivo.Tests.Editor;

namespace Kivo.Tests.Catalogue;

/// <summary>The editor screen with a host that records its calls, small template archives written on the
/// fly, and helpers to send a catalogue text and tap the buttons it makes.</summary>
internal sealed class DownloadedEditorRig : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-downloads-").FullName;

    public DownloadedEditorRig(SettingsStore? store = null)
    {
        ComponentRegistry.Register(typeof(ParticleData).Assembly);
        Editor = new EditorRig(withHost: true, store, content: TestContent.Placeholder);
    }

    /// <summary>Puts the built-in template "Stardust" (id 18) in the preview, as the host's start data does.</summary>
    public void SelectBuiltIn()
    {
        Browser.FindAndLoadTemplate(18, false, 0);
        Frames(1);
    }

    public EditorRig Editor { get; }
    public List<string> HostCalls => Editor.Host!.Calls;
    public List<string> Log => Editor.Log;
    public LoadJsonData Reader => LoadJsonData.instance!;
    public CategoryManagement Browser => CategoryManagement.instance!;

    /// <summary>Name of the live template in the preview, without the clone suffix.</summary>
    public string? Preview => Editor.Editor.selectedParticleTemplate is { } t && t ? t.Name.Replace("(Clone)", "").Trim() : null;

    /// <summary>An archive holding one template per name (its root object carries that name and a registry).</summary>
    public string Archive(string file, params string[] templates) => WriteArchive(Path.Combine(dir, file), templates);

    public static string WriteArchive(string path, params string[] templates)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var entries = string.Join(",", templates.Select(t => $"{{\"name\":\"{t}\",\"path\":\"blueprints/{t}.json\"}}"));
        Put(zip, "manifest.json", $"{{\"format\":\"kivo.template-archive\",\"version\":1,\"name\":\"{Path.GetFileName(path)}\",\"blueprints\":[{entries}]}}");
        foreach (var t in templates)
            Put(zip, $"blueprints/{t}.json",
                $"{{\"name\":\"{t}\",\"objects\":[{{\"id\":\"o0\",\"name\":\"{t}\",\"transform\":{{}},\"components\":[{{\"id\":\"c0\",\"type\":\"Kivo.Beat.ParticleData\"}}]}}]}}");
        return path;

        static void Put(ZipArchive zip, string name, string text)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>A file that is not an archive.</summary>
    public string Broken(string file)
    {
        string path = Path.Combine(dir, file);
        File.WriteAllText(path, "not a zip");
        return path;
    }

    public void SendCatalogue(string text)
    {
        Reader.LoadJson(text);
        Editor.Driver.Step(1, EditorRig.Dt);
    }

    /// <summary>The template button labelled <paramref name="label"/> in a category panel (or the favourites panel).</summary>
    public ParticleDataCollector Button(string label, GameObject? parent = null)
    {
        IEnumerable<GameObject> roots = parent is null ? Browser.lstOfGeneratedContainer : new[] { parent };
        foreach (var root in roots)
            foreach (var c in root.GetComponentsInChildren<ParticleDataCollector>(includeInactive: true))
                if (c.ParticleName?.Value == label) return c;
        throw new InvalidOperationException($"no template button labelled '{label}'");
    }

    public List<string> FavouriteLabels() =>
        Browser.generalContent!.Transform.Children.Select(c => c.GameObject.GetComponent<ParticleDataCollector>())
            .Where(c => c is not null && c.GameObject.IsAlive).Select(c => c!.ParticleName!.Value).ToList();

    public void Frames(int n) => Editor.Driver.Step(n, EditorRig.Dt);

    public void Tap(string label) => Button(label).SelectParticleButton!.Press();

    /// <summary>Steps until the loading overlay is down (archive loads finish between frames).</summary>
    public void UntilLoaded()
    {
        for (int i = 0; i < 200; i++)
        {
            Editor.Driver.Step(1, EditorRig.Dt);
            if (!Editor.Editor._PreviewLoadingPanel!.ActiveSelf) return;
            Thread.Sleep(2);
        }
        throw new TimeoutException("the loading overlay stayed up");
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (archive work completes between frames).</summary>
    public bool Until(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            Frames(1);
            Thread.Sleep(2);
        }
        return done();
    }

    public void Dispose()
    {
        Editor.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
