using Kivo.Platform;

namespace Kivo.Bridge;

/// <summary>Fits the splash background to the screen: the scaler matches width on short screens and height
/// on tall ones, and the splash picture comes in three sizes.</summary>
public sealed class BackGroundCanvas : Behaviour
{
    public Image? img;
    public Sprite? spSmallSplash;
    public Sprite? spMediumSplash;
    public Sprite? spLargeSplash;

    protected override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null)
        {
            if (Screen.Height < 1280) scaler.MatchWidthOrHeight = 0f;
            else if (Screen.Height > 1280) scaler.MatchWidthOrHeight = 1f;
        }
        if (img is null) return;
        img.Sprite = Screen.Width < 720 ? spSmallSplash : Screen.Width < 1080 ? spMediumSplash : spLargeSplash;
    }
}
