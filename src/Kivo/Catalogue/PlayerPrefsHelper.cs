using System.Globalization;
using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>Owner of the favourites keys and the screen-layout keys of the settings store. A template's
/// favourite key is its id in decimal followed by "Fav" (built-in) or "FavBundle" (downloaded); its value
/// is a positive order number while it is a favourite, -1 after removal, 0 or absent when it never was.
/// Both kinds draw order numbers from one counter, and numbers are never reused.</summary>
public class PlayerPrefsHelper : Behaviour
{
    public const string CounterKey = "UniqueNoFavouriteTemplate";
    public const string WidthKey = "Width";
    public const string HeightKey = "Height";
    public const string ResolutionStoredKey = "ResolutionStored";
    public const string LeftPosKey = "LeftPos";
    public const string RightPosKey = "RightPos";
    public const string ObjectPositionKey = "ObjectPosition";

    public static PlayerPrefsHelper? instance;

    private static PlayerPrefsHelper? detached;

    /// <summary>The scene's helper, or a detached one when the scene has none (the keys are the same).</summary>
    public static PlayerPrefsHelper Current => instance is { IsAlive: true } i ? i : detached ??= new PlayerPrefsHelper();

    protected override void Awake() => instance = this;

    /// <summary>The favourite key of a template: "25Fav", "-3FavBundle".</summary>
    public static string FavouriteKey(int num, bool isBundle) =>
        num.ToString(CultureInfo.InvariantCulture) + (isBundle ? "FavBundle" : "Fav");

    /// <summary>False when the key reads 0; otherwise true exactly when the value is not negative.</summary>
    public bool IsFav(int num, bool shouldLoadPartileFromBundle)
    {
        int v = PlayerPrefs.GetInt(FavouriteKey(num, shouldLoadPartileFromBundle));
        return v > 0;
    }

    public int ShortingNo(int num, bool isFavGet) => PlayerPrefs.GetInt(FavouriteKey(num, isFavGet));

    /// <summary>Marks a favourite with the next order number.</summary>
    public void SetToFavouriteTemplate(int number, bool isFavorite)
    {
        int n = UniqueNoForFavouriteTemplate() + 1;
        PlayerPrefs.SetInt(FavouriteKey(number, isFavorite), n);
        ChangeFavouriteTemplateUniqueNo(n);
    }

    public void RemoveFromFavouriteTemplate(int number, bool isFavorite) =>
        PlayerPrefs.SetInt(FavouriteKey(number, isFavorite), -1);

    public int UniqueNoForFavouriteTemplate() => PlayerPrefs.GetInt(CounterKey);

    public void ChangeFavouriteTemplateUniqueNo(int num) => PlayerPrefs.SetInt(CounterKey, num);

    /// <summary>Stores the current screen size and marks it stored.</summary>
    public void StoreScreenSize() => StoreScreenSize(Screen.Width, Screen.Height);

    public void StoreScreenSize(int width, int height)
    {
        PlayerPrefs.SetInt(WidthKey, width);
        PlayerPrefs.SetInt(HeightKey, height);
        PlayerPrefs.SetInt(ResolutionStoredKey, 1);
    }

    public int IsStoredResolution() => PlayerPrefs.GetInt(ResolutionStoredKey);
    public int GetWidth() => PlayerPrefs.GetInt(WidthKey);
    public int GetHeight() => PlayerPrefs.GetInt(HeightKey);

    public void StoreObjectPosition(float left, float right)
    {
        PlayerPrefs.SetFloat(LeftPosKey, left);
        PlayerPrefs.SetFloat(RightPosKey, right);
        PlayerPrefs.SetInt(ObjectPositionKey, 1);
    }

    public int isStoredObjectPosition() => PlayerPrefs.GetInt(ObjectPositionKey);
    public float GetLeftPosition() => PlayerPrefs.GetFloat(LeftPosKey);
    public float GetRightPosition() => PlayerPrefs.GetFloat(RightPosKey);
}
