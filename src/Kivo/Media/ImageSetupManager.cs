using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Media;

/// <summary>The slideshow driver of a transition template: knows which images show which photo and, every
/// frame, decides when the transition's animation moves on to the next photo so that the photos share the
/// song's length evenly. Animator contract: the bool "Image" + k moves from photo k to photo k + 1; the
/// state "Image0" shows the first photo.</summary>
public class ImageSetupManager : Behaviour
{
    public List<ImageData> lstOFImage = new();
    public ImagesManager imgManager = new();
    public bool isItLastImage;
    public bool ignore;
    public bool isSetupDone;
    public Animator? animator;
    public AudioSyncWithColor[] audioSyncWithColor = Array.Empty<AudioSyncWithColor>();
    public AudioSyncWithImageFillAmount[] audioSyncWithImageFillAmount = Array.Empty<AudioSyncWithImageFillAmount>();
    public AudioSyncWithLight[] audioSyncWithLight = Array.Empty<AudioSyncWithLight>();
    public AudioSyncWithGivenAxis[] audioSyncWithGivenAxis = Array.Empty<AudioSyncWithGivenAxis>();
    public AudioSyncWithRandomLocalPos[] audioSyncWithRandomLocalPos = Array.Empty<AudioSyncWithRandomLocalPos>();
    public AudioSyncWithLensFlareBright[] audioSyncWithLensFlareBright = Array.Empty<AudioSyncWithLensFlareBright>();
    public AudioSyncWithMtone[] audioSyncWithMtone = Array.Empty<AudioSyncWithMtone>();

    /// <summary>(Re)starts the timing from photo 0 with [photo count, song length, seconds per photo].</summary>
    public void SetUpAnimationData(List<float>? lsfOfFloat)
    {
        try
        {
            imgManager._TotalImages = 0;
            imgManager.clipLength = 0f;
            imgManager.calculateDistance = 0f;
            imgManager.distance = 0f;
            imgManager.CurrentImage = 0f;
            imgManager.Counter = 0f;
            isItLastImage = false;
            if (lsfOfFloat is null) throw new ArgumentNullException(nameof(lsfOfFloat), "The timing list is missing.");
            imgManager._TotalImages = (int)lsfOfFloat[0];
            imgManager.clipLength = lsfOfFloat[1];
            imgManager.distance = lsfOfFloat[2];
            imgManager.calculateDistance = imgManager.distance;
            isSetupDone = true;
        }
        catch (Exception e)
        {
            Debug.Log("Found an error on SetUpAnimationData : " + e.Message);
        }
    }

    protected override void Update()
    {
        if (!isSetupDone || isItLastImage) return;
        var clock = World.Clock;
        if (imgManager.calculateDistance > 0f)
        {
            // A frozen preview cuts the countdown, so the slideshow steps on while paused.
            if (clock.TimeScale == 0f) imgManager.calculateDistance = 0f;
            imgManager.calculateDistance -= clock.DeltaTime;
        }
        else if (imgManager.CurrentImage >= imgManager._TotalImages - 1)
        {
            isItLastImage = true;
        }
        else
        {
            imgManager.calculateDistance = imgManager.distance;
            animator?.SetBool("Image" + ((int)imgManager.CurrentImage).ToString(System.Globalization.CultureInfo.InvariantCulture), true);
            imgManager.CurrentImage += 1f;
        }
        imgManager.Counter += clock.DeltaTime;
    }
}
