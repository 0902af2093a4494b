using System.Numerics;
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

public static partial class EditorScreen
{
    public const string FavouritesButtonName = "Favourites";
    public const string FavouritesPanelName = "Favourites_Container";

    /// <summary>The favourites category: its button first in the category list (hidden while there are no
    /// favourites), its panel of favourite buttons beside the category panels, and the preview's heart
    /// toggle wired to mark and unmark the template in the preview.</summary>
    private static void BuildFavourites(SettingController setting, CategoryManagement browser, GameObject mask, GameObject categoryList,
        GameObject categoryContent, Image indicator)
    {
        var button = EngineObject.Instantiate(EditorWidgets.CategoryButton(), Vector3.Zero, Vector3.Zero, categoryContent.Transform);
        button.Name = FavouritesButtonName;
        button.Transform.LocalScale = Vector3.One;
        var detail = button.GetComponent<CategoryButtonDetail>()!;
        detail.catName = FavouritesButtonName;
        if (detail.txt is not null) detail.txt.Value = "Favourites";
        if (detail.catIcon is not null)
        {
            detail.catIcon.Sprite = Icons.Get("heart");
            detail.catIcon.Color = Palette.Accent;
        }
        if (button.GetComponent<Image>() is { } look && setting.selectUnSelectCategory.Length > 1) look.Sprite = setting.selectUnSelectCategory[1];
        button.SetActive(false);

        var panel = EngineObject.Instantiate(EditorWidgets.CategoryPanel(), Vector3.Zero, Vector3.Zero, mask.Transform);
        panel.Name = FavouritesPanelName;
        panel.Transform.LocalScale = Vector3.One;
        if (panel.RectTransform is { } rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        var container = panel.GetComponent<CategoryContainer>()!;
        container.animator?.Play("GeneralOUT");
        detail.button?.OnClick.AddListener(() => setting.OnFavouriteThemeClicked(panel));
        container.backButton?.OnClick.AddListener(() => setting.OnFavouriteThemeBackClicked(panel));

        setting.favorite = button;
        setting._favorite1 = button;
        setting._favorite = panel;
        setting._category = categoryList;
        setting.generalContent = container.content;
        browser.generalContent = container.content;
        indicator.GameObject.Transform.Parent?.GameObject.GetComponent<Button>()?.OnClick.AddListener(setting.OnFavouriteClick);
    }

    /// <summary>The catalogue's configuration: newest downloads first in their panels (before the store
    /// button, rather than after it), and icons for the store's own categories.</summary>
    private static void ConfigureCatalogue(CategoryManagement browser, LoadJsonData reader)
    {
        reader.setAsFirstSibling = true;
        browser.newCategorySpriteRegister = CatalogueCategoryIcons();
    }

    /// <summary>Icons for the store's categories that only the catalogue text introduces (a category's own
    /// image file, when it loads, replaces them).</summary>
    private static List<NewCategorySpriteRegister> CatalogueCategoryIcons() => new()
    {
        new NewCategorySpriteRegister { CategoryName = "Birthday", CategorySprite = EditorArt.CategoryIcon("birthday", Color.FromBytes(0xFF, 0xC1, 0x4D)) },
        new NewCategorySpriteRegister { CategoryName = "Neon Nights", CategorySprite = EditorArt.CategoryIcon("neon-nights", Color.FromBytes(0x4F, 0xD8, 0xFF)) },
    };
}
