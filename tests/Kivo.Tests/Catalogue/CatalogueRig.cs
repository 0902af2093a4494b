/*
 * Gives the catalogue tests a real LoadJsonData in a headless world, with a fake in place of the
 * browser screen. The two call each other: LoadJson works on the fake's register and asks it for
 * new categories, and the fake hands their templates back to the reader through AddToParticleList.
 * Tests see the outcome as object names under a category's container and as captured log lines.
 * Cat builds the JSON texts sent in.
 */
using Kivo.Catalogue;
using Kivo.Platform;
using Kivo.Testing;

namespace Kivo.Tests.Catalogue;

/// <summary>A headless world with a catalogue reader and a stand-in browser that makes plain objects:
/// a panel per new category and a button per listed template, labelled with its display name.</summary>
internal sealed class CatalogueRig : IDisposable
{
    private readonly IDisposable sink;
    /// <summary>
    /// A field initialiser runs before the constructor body, so the world exists by the time the
    /// first GameObject is made.
    /// </summary>
    private readonly AppWorld app = AppWorld.Create(new AppWorldOptions { Seed = 12345 });

    public CatalogueRig(params string[] builtInCategories)
    {
        Driver = app.Driver;
        // Lines are added under a lock, so callbacks arriving on different threads cannot corrupt
        // the list.
        sink = new LogScope(line => { lock (Log) Log.Add(line); });
        var readerObject = new GameObject("LoadJsonData");
        Reader = readerObject.AddComponent<LoadJsonData>();
        Reader.Particle1 = new GameObject("Particle1");
        // The browser needs the reader at construction and the reader gets the browser afterwards,
        // so both links must be in place before a text is loaded.
        Browser = new FakeBrowser(Reader);
        Reader.Browser = Browser;
        foreach (var name in builtInCategories) Browser.AddBuiltIn(name);
    }

    public FrameDriver Driver { get; }
    public LoadJsonData Reader { get; }
    public FakeBrowser Browser { get; }
    public List<string> Log { get; } = new();

    /// <summary>Labels of the buttons under a registered category, in sibling order.</summary>
    public List<string> Buttons(int registerIndex) =>
        Browser.catRegisterd[registerIndex].ButtonTarget().Parent!.Transform.Children.Select(c => c.GameObject.Name).ToList();

    public List<string> CategoryNames() => Browser.catRegisterd.Select(r => r.catName).ToList();

    public void Dispose()
    {
        sink.Dispose();
        app.Dispose();
    }

    internal sealed class FakeBrowser(LoadJsonData reader) : ICatalogueBrowser
    {
        public List<CategoryRegister> catRegisterd { get; } = new();
        public List<FavouriteTemplateDetail> favoriteTemplates { get; } = new();

        /// <summary>
        /// Built-in entries carry their button parent in a ParticleList, whereas entries made from
        /// a text carry it in _JsonCategoryInformation.
        /// </summary>
        public void AddBuiltIn(string name)
        {
            var list = new GameObject(name + "_List").AddComponent<ParticleList>();
            list.ParticleButtonParent = new GameObject(name + "_Content");
            list._ParticleButton = new GameObject("ParticleButton");
            catRegisterd.Add(new CategoryRegister { catName = name, _CatList = new CategoryList { CategoryName = name, _myParticleList = list } });
        }

        /// <summary>
        /// The container is filled before the category is registered, so the new entry already has
        /// its buttons when it appears in the register.
        /// </summary>
        public void CreateNewCategory(ParticleCat category)
        {
            var content = new GameObject(category.ParticleCatName + "_Container");
            reader.AddToParticleList(category.ParticalInfo, category.ParticleCatName, content, reader.Particle1);
            catRegisterd.Add(new CategoryRegister
            {
                isGeneratedFromJson = true,
                catName = category.ParticleCatName,
                CategoryContainer = content,
                _JsonCategoryInformation = new JSonCategoryInformation { ParticleButtonParent = content, ParticleButton = reader.Particle1 },
            });
        }

        /// <summary>
        /// The label becomes the object's name, which is what Buttons reads back; a record without
        /// a theme name gets an empty one. The button template is ignored.
        /// </summary>
        public GameObject? MakeTemplateButton(ParticalInfo record, string catName, GameObject? parent, GameObject? buttonTemplate)
        {
            var button = new GameObject(record.ThemeName ?? "");
            button.Transform.SetParent(parent?.Transform, worldPositionStays: false);
            return button;
        }
    }
}

/// <summary>Small catalogue texts written the way the host writes them.</summary>
internal static class Cat
{
    public static string Text(params string[] categories) =>
        "{\"name\":\"ParticalInfo\",\"ParticalDetails\":[" + string.Join(",", categories) + "]}";

    /// <summary>
    /// A null name leaves the key out instead of writing a null value, which is how the tests reach
    /// the default name. Arguments are inserted unescaped, so they must not need JSON escaping.
    /// </summary>
    public static string Category(string? name, params string[] templates) =>
        "{" + (name is null ? "" : $"\"ParticleCatName\":\"{name}\",") + "\"ParticalInfo\":[" + string.Join(",", templates) + "]}";

    /// <summary>
    /// The id is written as text and also forms the package path and prefab name, so id 2 gives
    /// "/store/2.pkg" and "P2". A null ready path omits its key, while an empty one writes an empty
    /// value.
    /// </summary>
    public static string Template(string id, string theme, string? ready = null) =>
        $"{{\"UniqueIDNo\":\"{id}\",\"BundlePath\":\"/store/{id}.pkg\",\"ThemeName\":\"{theme}\",\"prefbName\":\"P{id}\",\"NewFlag\":\"0\"" +
        (ready is null ? "" : $",\"DecryptedBundlePath\":\"{ready}\"") + "}";
}
