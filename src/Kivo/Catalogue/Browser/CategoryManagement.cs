/*
 * Builds a button and a closed panel from each catList entry on waking, then moves between the
 * category list and the panels by playing animator states. Awake hands the entries to
 * BuildBuiltInCategory, which fills a panel through ParticleListBuilder and ends up in
 * CreateMoreButton, where the category enters catRegisterd. Taps on category buttons and
 * OpenCategory both pass through ClickOnCategory, which writes the open category's name into
 * SettingController; ParticleDataCollector compares that name with its own before it loads a
 * thumbnail lazily.
 */
using System.Numerics;
using Kivo.Bridge;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

/// <summary>The category browser of the editor: a list of category buttons and, per category, a panel of
/// template buttons with a store button at its end. Opening and closing are animator states: the list
/// plays "CategoryIN" / "CategoryOUT", a panel "GeneralIN" / "GeneralOUT".</summary>
public partial class CategoryManagement : Behaviour, ICatalogueBrowser
{
    public const string pluginName = "com.quorvane.AndroidPlugin";

    /// <summary>
    /// Set in Awake and cleared when the same browser is destroyed, so callers have to allow for
    /// null.
    /// </summary>
    public static CategoryManagement? instance;

    public bool shouldLoadSingle;
    /// <summary>
    /// Set at the end of Awake and cleared once FindAndLoadTemplate finds its id. While it is true,
    /// a search without a match falls back to the first template of catList[0]; once it is false, a
    /// miss keeps the current selection.
    /// </summary>
    public bool isCategoryGenerated;
    public GameObject? particle;
    /// <summary>
    /// Button belonging to the prefab in particle; SelectTemplate leaves it null when the list has
    /// no button at that index.
    /// </summary>
    public GameObject? particleButton;
    public GameObject? audio;
    public GameObject? selectedCategoryBtn;
    public CategoryList[] catList = Array.Empty<CategoryList>();
    public GameObject? categoryButton;
    public GameObject? content;
    public GameObject? categoryContainer;
    public GameObject? particleScrollerMask;
    public GameObject? category;
    public Sprite? icon;
    public Sprite? tempImg;
    public GameObject? particle1;
    public GameObject? generalContent;
    [NonSerializedState] public List<FavouriteTemplateDetail> _favoriteTemplates = new();
    public List<FavouriteTemplateDetail> favoriteTemplates => _favoriteTemplates;
    public int[] lstOfId = Array.Empty<int>();
    public GameObject? createMoreButton;
    /// <summary>
    /// Grows by one entry per CreateMoreButton call, so its order is creation order and entry 0 is
    /// the fallback of OpenCategory.
    /// </summary>
    [NonSerializedState] public List<CategoryRegister> _catRegisterd = new();
    public List<CategoryRegister> catRegisterd => _catRegisterd;
    public List<NewCategorySpriteRegister> newCategorySpriteRegister = new();
    public Sprite? catIcon;
    [NonSerializedState] public List<GameObject> lstOfGeneratedContainer = new();
    /// <summary>The photo list of the development start used without a host ("?"-separated paths).</summary>
    public string developmentPhotoPaths = "";

    /// <summary>Where the tap on a downloaded template goes (the package logic sets it).</summary>
    public static Action<ParticalInfo, GameObject>? DownloadedTemplateTapped { get; set; }

    protected override void Awake()
    {
        // Must come before the loop: GenerateParticleList adds favourites through this reference
        // and would skip them while it is null.
        instance = this;
        for (int i = 0; i < catList.Length; i++) BuildBuiltInCategory(catList[i]);
        FirstTimeCategoryIn();
        isCategoryGenerated = true;
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an older browser does
        // not wipe out a newer one that has already registered itself.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (HostBridge.IsAttached) return;
        // Without a host, the editor opens on a development preview of the configured photos.
        if (developmentPhotoPaths.Length == 0) return;
        // Splitting "a.jpg?b.jpg" at the question mark gives "a.jpg" for the single start; the
        // multiple start receives the string unsplit.
        if (shouldLoadSingle) LoadPhotoInEditor(developmentPhotoPaths.Split('?')[0]);
        else LoadDefaultMultipleImageData(developmentPhotoPaths);
    }

    /// <summary>
    /// Creates both objects first, then fills the panel, then registers the category and wires the
    /// taps. Without either of the two prefabs the category is left out entirely, so it has no
    /// catRegisterd entry either.
    /// </summary>
    private void BuildBuiltInCategory(CategoryList entry)
    {
        if (categoryButton is null || categoryContainer is null) return;
        var button = Instantiate(categoryButton, Vector3.Zero, Vector3.Zero, content?.Transform);
        var panel = Instantiate(categoryContainer, Vector3.Zero, Vector3.Zero, particleScrollerMask?.Transform);
        button.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalScale = Vector3.One;
        panel.Name = entry.CategoryName + "_Container";
        // The panel fills the template area at every screen width (its template is stretched), rather than a
        // fixed strip twice the reference width.
        if (panel.RectTransform is { } prt)
        {
            prt.OffsetMin = Vector2.Zero;
            prt.OffsetMax = Vector2.Zero;
        }
        panel.Transform.LocalPosition = Vector3.Zero;
        var container = panel.GetComponent<CategoryContainer>();
        var list = entry._myParticleList;
        if (list is not null)
        {
            // The parent has to be known before generation, since the template buttons are
            // instantiated under it.
            list.ParticleButtonParent = container?.content;
            ParticleListBuilder.GenerateParticleList(list, entry.CategoryName);
        }
        button.Name = entry.CategoryName;
        var detail = button.GetComponent<CategoryButtonDetail>();
        if (detail is not null)
        {
            detail.catName = entry.CategoryName;
            if (detail.catIcon is not null) detail.catIcon.Sprite = entry.CatIcon;
        }
        if (button.Transform.ChildCount > 0 && button.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } label) label.Value = entry.CategoryName;
        UnselectedLook(button);
        // FindAndLoadTemplate later reads this button to mark the category of the template it
        // selected.
        if (list is not null) list._Button = button;
        // Runs after the template buttons exist, which puts the store button behind them under the
        // same parent.
        CreateMoreButton(list?.ParticleButtonParent, entry.CategoryName, false, panel, button, entry, null);
        lstOfGeneratedContainer.Add(panel);
        // The tap handler keeps this copy of the name, so it goes on using the name the panel was
        // built with.
        string name = entry.CategoryName;
        (detail?.button ?? button.GetComponent<Button>())?.OnClick.AddListener(() => ClickOnCategory(name, panel, button));
        container?.backButton?.OnClick.AddListener(() => ClickOnBackFromItemList(panel));
        PlayPanel(panel, "GeneralOUT");
    }

    /// <summary>
    /// Entry 1 of the sprite array is the unselected look, hence the check for at least two
    /// entries; otherwise the button keeps its own sprite.
    /// </summary>
    private void UnselectedLook(GameObject button)
    {
        var editor = SettingController.instance;
        if (editor is not null && editor.selectUnSelectCategory.Length > 1 && button.GetComponent<Image>() is { } image)
            image.Sprite = editor.selectUnSelectCategory[1];
    }

    /// <summary>
    /// Prefers the animator assigned on the CategoryContainer and falls back to one on the panel
    /// itself; with neither, the call does nothing.
    /// </summary>
    private static void PlayPanel(GameObject panel, string state) =>
        (panel.GetComponent<CategoryContainer>()?.animator ?? panel.GetComponent<Animator>())?.Play(state);

    /// <summary>Adds the store button at the end of a panel and registers the category.</summary>
    public void CreateMoreButton(GameObject? instantiateParent, string catName, bool isGeneratedJson, GameObject? catContainer,
        GameObject? generatedCatButton, CategoryList? categoryList, JSonCategoryInformation? jsonCatInfo)
    {
        if (createMoreButton is not null)
        {
            var more = Instantiate(createMoreButton, Vector3.Zero, Vector3.Zero, instantiateParent?.Transform);
            more.Transform.LocalScale = Vector3.One;
            more.Transform.LocalPosition = Vector3.Zero;
            string name = catName;
            more.GetComponent<Button>()?.OnClick.AddListener(() => OnClickToMoreButton(name));
        }
        // Registration does not depend on the store button prefab. Only one of the two sources is
        // filled, chosen by isGeneratedJson, and CategoryRegister.ButtonTarget relies on the same
        // flag to pick the source it reads.
        catRegisterd.Add(new CategoryRegister
        {
            isGeneratedFromJson = isGeneratedJson,
            catName = catName,
            GeneratedcategoryButton = generatedCatButton,
            CategoryContainer = catContainer,
            _JsonCategoryInformation = isGeneratedJson ? jsonCatInfo : null,
            _CatList = isGeneratedJson ? null : categoryList,
        });
    }

    public void OnClickToMoreButton(string openParticleStore)
    {
        if (!HostBridge.IsAttached)
        {
            Debug.Log("Opening particle store in android :- " + openParticleStore);
            return;
        }
        // A failing host call is logged here rather than thrown out of the button's click event.
        try
        {
            HostBridge.Call("CallParticleStore");
        }
        catch (Exception e)
        {
            Debug.Log("Error Launch in OnClickToMoreButton " + e.Message);
        }
    }

    /// <summary>Opens a category panel.</summary>
    public void ClickOnCategory(string catName, GameObject? catContainer, GameObject? generatedButton)
    {
        var editor = SettingController.instance;
        // From here on, downloaded buttons carrying this category name pass the open-category test
        // in their half-second check.
        if (editor is not null) editor.catName = catName;
        MakePendingButtons(catContainer);
        if (catContainer is not null) PlayPanel(catContainer, "GeneralIN");
        category?.GetComponent<Animator>()?.Play("CategoryOUT");
        editor?.SynchronizeLastCategorySelection(generatedButton);
    }

    /// <summary>Closes a category panel and shows the category list.</summary>
    public void ClickOnBackFromItemList(GameObject? panel)
    {
        var editor = SettingController.instance;
        // An empty name makes that check fail for buttons of named categories, so their thumbnails
        // stop loading once the panel is closed.
        if (editor is not null) editor.catName = "";
        if (panel is not null) PlayPanel(panel, "GeneralOUT");
        category?.GetComponent<Animator>()?.Play("CategoryIN");
    }

    /// <summary>Closes every panel and shows the category list (the open-category name is left as it was).</summary>
    public void ResetEverything()
    {
        foreach (var panel in lstOfGeneratedContainer)
            if (panel) PlayPanel(panel, "GeneralOUT");
        category?.GetComponent<Animator>()?.Play("CategoryIN");
    }

    public void FirstTimeCategoryIn() => category?.GetComponent<Animator>()?.Play("CategoryIN");

    /// <summary>Host message: opens every registered category of that name, or the first one when none matches.</summary>
    public void OpenCategory(string CategoryName)
    {
        bool matched = false;
        // Loops over a snapshot, so a change to the register while a category opens cannot break
        // the enumeration. With "Love", "Party", "Love" registered, asking for "Love" opens both
        // panels and leaves the second one's button as the last selection. The comparison is
        // case-sensitive.
        foreach (var entry in catRegisterd.ToArray())
        {
            if (entry.catName != CategoryName) continue;
            matched = true;
            ClickOnCategory(entry.catName, entry.CategoryContainer, entry.GeneratedcategoryButton);
        }
        // An unknown name opens entry 0 under its own registered name; with an empty register
        // nothing happens.
        if (!matched && catRegisterd.Count > 0)
        {
            var first = catRegisterd[0];
            ClickOnCategory(first.catName, first.CategoryContainer, first.GeneratedcategoryButton);
        }
    }
}
