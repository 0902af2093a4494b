using System.Collections;
using Kivo.Bridge;
using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>The catalogue reader: receives the catalogue text, merges its categories into the browser's
/// register (a name equal to a registered one appends to every equal entry; any other name makes a new
/// category) and lists each template id once. It also answers the ready-copy lookup by id.</summary>
public partial class LoadJsonData : Behaviour
{
    /// <summary>Resource path of the development catalogue read when no host is attached.</summary>
    public const string PackagedCatalogue = "TextJson/ParticleJsonOnLoad";

    public const string ErrorPrefix = "Found an error on LoadJson() : ";

    public static LoadJsonData? instance;

    /// <summary>The catalogue text last received; every lookup by id searches it. Null until the first text.</summary>
    public ParticleJsonData? particleJsonData;

    /// <summary>Template-button template for catalogue-made categories.</summary>
    public GameObject? Particle1;
    public GameObject? MoreThemes;

    /// <summary>When set, templates appended from the catalogue move to the front of their list.</summary>
    public bool setAsFirstSibling;

    /// <summary>"UniqueIDNo" values already listed, in listing order; only grows.</summary>
    public List<string> lstOfUiD = new();

    /// <summary>The pending package request of category-panel taps.</summary>
    public WaitingForDecryptedData decryptHelper = new();

    /// <summary>A catalogue text listing more templates than this gets its buttons made when their panels
    /// first open (each one a light stand-in until then): a store of thousands would otherwise take
    /// seconds and hundreds of megabytes to arrive, for panels the user may never open.</summary>
    public static int ButtonsMadeAtOnce { get; set; } = 200;

    private bool makeLater;

    // The ids of lstOfUiD, to look them up without walking the list (it only grows, so its count tells).
    private readonly HashSet<string> listed = new(StringComparer.Ordinal);

    /// <summary>The browser to merge into; found in the world when not set.</summary>
    public ICatalogueBrowser? Browser { get; set; }

    /// <summary>Reads packaged text resources by path (no extension); the program points it at its content.</summary>
    public static Func<string, string?> ReadPackagedText { get; set; } = PackagedText.Read;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (!HostBridge.IsAttached) GetStringFromFile();
    }

    /// <summary>Reads the packaged development catalogue and passes it to <see cref="LoadJson"/>.</summary>
    public void GetStringFromFile()
    {
        var text = ReadPackagedText(PackagedCatalogue);
        if (text is null)
        {
            Debug.Log(ErrorPrefix + $"the packaged catalogue '{PackagedCatalogue}' is missing.");
            return;
        }
        LoadJson(PackagedText.ResolveCataloguePaths(text, PackagedText.ContentFolder() is { } content ? Path.GetDirectoryName(content) : null));
    }

    /// <summary>Host message: the whole catalogue text. A text that does not read leaves the previous
    /// catalogue and every button as they were; a bad template id stops the text at that record.
    /// Either is one log line.</summary>
    public void LoadJson(string text)
    {
        // A long text is read on a worker thread so that the window keeps drawing; the host messages behind
        // it wait until it is merged, so that they meet the catalogue they were sent after.
        if (text is { Length: >= ReadOffThreadFrom } && GameObject.World is { } world && IsActiveAndEnabled)
        {
            var reading = Task.Run(() => CatalogueText.Read(text));
            bool merged = false;
            DeliveryHold.For(world).Add(() => !merged && IsAlive && IsActiveAndEnabled);
            StartTask(MergeWhenRead(reading, () => merged = true));
            return;
        }
        Apply(CatalogueText.Read(text));
    }

    /// <summary>Catalogue texts at least this long (characters) are read off the main thread.</summary>
    public const int ReadOffThreadFrom = 256 * 1024;

    /// <summary>How long a frame may spend merging a text read off the main thread; the rest waits for the next.</summary>
    private const double MergeMillisecondsAFrame = 8;

    private IEnumerator MergeWhenRead(Task<Result<ParticleJsonData>> reading, Action done)
    {
        try
        {
            while (!reading.IsCompleted) yield return null;
            var steps = Begin(reading.IsCompletedSuccessfully ? reading.Result
                : Result<ParticleJsonData>.Fail(reading.Exception?.GetBaseException().Message ?? "the reading stopped."));
            if (steps is null) yield break;
            while (true)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                bool more;
                do more = Step(steps);
                while (more && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < MergeMillisecondsAFrame);
                if (!more) break;
                yield return null;
            }
        }
        finally
        {
            done();
        }
    }

    private void Apply(Result<ParticleJsonData> read)
    {
        var steps = Begin(read);
        if (steps is null) return;
        while (Step(steps)) { }
    }

    /// <summary>Takes a read text as the current catalogue and returns its merge, one category a step; null
    /// (with the log line) when there is nothing to merge.</summary>
    private IEnumerator<bool>? Begin(Result<ParticleJsonData> read)
    {
        if (!read.IsOk)
        {
            Debug.Log(ErrorPrefix + read.Error);
            return null;
        }
        particleJsonData = read.Value;
        var browser = FindBrowser();
        if (browser is null)
        {
            Debug.Log(ErrorPrefix + "there is no category browser to list the catalogue in.");
            return null;
        }
        return Merge(read.Value, browser).GetEnumerator();
    }

    /// <summary>One step of a merge; false when it has ended, or failed (with the log line).</summary>
    private static bool Step(IEnumerator<bool> steps)
    {
        try
        {
            if (steps.MoveNext()) return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.Log(ErrorPrefix + e.Message);
        }
        steps.Dispose();
        return false;
    }

    private ICatalogueBrowser? FindBrowser()
    {
        if (Browser is not null) return Browser;
        return Engine.Current?.FindFirst<ICatalogueBrowser>(includeInactive: true);
    }

    private IEnumerable<bool> Merge(ParticleJsonData data, ICatalogueBrowser browser)
    {
        makeLater = data.ParticalDetails.Sum(c => c.ParticalInfo.Length) > ButtonsMadeAtOnce;
        try
        {
            var register = browser.catRegisterd;
            foreach (var category in data.ParticalDetails)
            {
                bool matched = false;
                // Walk to the end as it is now: a category made below registers itself at the end, and
                // must not be found again by this same object.
                int end = register.Count;
                for (int i = 0; i < end; i++)
                {
                    var entry = register[i];
                    if (!string.Equals(entry.catName, category.ParticleCatName, StringComparison.Ordinal)) continue;
                    matched = true;
                    var (parent, button) = entry.ButtonTarget();
                    AddToParticleList(category.ParticalInfo, category.ParticleCatName, parent, button);
                }
                if (!matched) browser.CreateNewCategory(category);
                yield return true;
            }
        }
        finally
        {
            makeLater = false;
        }
    }

    /// <summary>Appends downloaded templates to a category: ids already listed are skipped (the skip list
    /// is taken once, before any record is listed), every other id is listed, gets its button and, when
    /// it is a favourite, an entry in the favourites list. An id that is not a decimal 32-bit integer
    /// throws <see cref="FormatException"/> before its button is made.</summary>
    public void AddToParticleList(ParticalInfo[] lstOfParticles, string catName, GameObject? parentGO, GameObject? _prefab)
    {
        ArgumentNullException.ThrowIfNull(lstOfParticles);
        var browser = FindBrowser();
        if (listed.Count != lstOfUiD.Count)
        {
            listed.Clear();
            listed.UnionWith(lstOfUiD);
        }
        var skip = new HashSet<string>(lstOfParticles.Where(p => p.UniqueIDNo is not null && listed.Contains(p.UniqueIDNo)).Select(p => p.UniqueIDNo!), StringComparer.Ordinal);
        var made = new List<GameObject>();
        // In a long catalogue the records wait for their panel to open; their buttons are made then, in order.
        var waiting = makeLater && browser is not null && _prefab is not null ? new List<ParticalInfo>() : null;
        bool finished = false;
        try
        {
            foreach (var record in lstOfParticles)
            {
                if (record.UniqueIDNo is { } known && skip.Contains(known)) continue;
                if (record.UniqueIDNo is not null)
                {
                    lstOfUiD.Add(record.UniqueIDNo);
                    listed.Add(record.UniqueIDNo);
                }
                int id = CatalogueText.ParseId(record.UniqueIDNo);
                if (waiting is not null) waiting.Add(record);
                else if (browser?.MakeTemplateButton(record, catName, parentGO, _prefab) is { } button) made.Add(button);
                var prefs = PlayerPrefsHelper.Current;
                if (browser is not null && prefs.IsFav(id, true))
                    browser.favoriteTemplates.Add(FavouriteTemplateDetail.ForDownloaded(record, id, prefs.ShortingNo(id, true)));
            }
            finished = true;
        }
        finally
        {
            // A bad id stops the text at its record; the records before it keep their buttons.
            if (waiting is { Count: > 0 })
            {
                if (browser!.MakeTemplateButtonsLater(waiting, catName, parentGO, _prefab) is { } stand) made.Add(stand);
                else
                    foreach (var record in waiting)
                        if (browser.MakeTemplateButton(record, catName, parentGO, _prefab) is { } button) made.Add(button);
            }
        }
        if (finished && setAsFirstSibling)
            for (int i = made.Count - 1; i >= 0; i--) made[i].Transform.SetAsFirstSibling();
    }

    /// <summary>True when any element of the list equals <paramref name="str"/> (ordinal).</summary>
    public static bool IsExist(string str, List<string> lstOfId) => lstOfId.Contains(str, StringComparer.Ordinal);

    /// <summary>Ready-copy lookup for a category-panel tap: the last record of the current catalogue with
    /// this id decides; one without a ready copy makes the result unavailable.</summary>
    public AssetBundleHelper LoadAssetBundles(string UId) => ReadyCopy.ForCategoryTap(particleJsonData, UId);

    /// <summary>The host call that asks for a loadable copy of a package ("path?tag").</summary>
    public const string GetParticlePathCall = "getPrtclPth";

    /// <summary>The ready-copy lookup result.</summary>
    public struct AssetBundleHelper
    {
        public bool isDecyptPathAvilable;
        public string? path;
    }

    /// <summary>Result of the icon lookup for a category name.</summary>
    public sealed class CategoryData
    {
        public Sprite? sprite;
        public bool isItNewCategory = true;
    }
}
