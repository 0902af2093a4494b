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

    /// <summary>The moments of the photo changes, in seconds since the set-up, when the timing list carries
    /// them after its three values ("Cut on the beat", see <see cref="BeatCuts"/>); empty for even changes.</summary>
    public float[] cutTimes = Array.Empty<float>();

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
            cutTimes = Array.Empty<float>();
            if (lsfOfFloat is null) throw new ArgumentNullException(nameof(lsfOfFloat), "The timing list is missing.");
            imgManager._TotalImages = (int)lsfOfFloat[0];
            imgManager.clipLength = lsfOfFloat[1];
            imgManager.distance = lsfOfFloat[2];
            imgManager.calculateDistance = imgManager.distance;
            cutTimes = lsfOfFloat.Count > 3 ? lsfOfFloat.GetRange(3, lsfOfFloat.Count - 3).ToArray() : Array.Empty<float>();
            if (cutTimes.Length > 0) imgManager.calculateDistance = cutTimes[0];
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
        if (cutTimes.Length > 0)
        {
            StepOnCuts(clock.DeltaTime);
            return;
        }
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

    /// <summary>The photo shown <paramref name="seconds"/> after the set-up under <see cref="cutTimes"/>.</summary>
    public int PhotoAtCut(float seconds)
    {
        int photo = 0;
        while (photo < cutTimes.Length && cutTimes[photo] <= seconds) photo++;
        return Math.Min(photo, Math.Max(0, imgManager._TotalImages - 1));
    }

    // Changes on given moments: each in the first frame that reaches its moment, so a change lands within a
    // frame of its beat however long the frames are. Nothing moves while the preview is frozen (no time
    // passes), and the moments are absolute, so frame times that do not add up evenly never drift them.
    private void StepOnCuts(float dt)
    {
        float now = imgManager.Counter + dt;
        int shown = (int)imgManager.CurrentImage;
        if (shown >= imgManager._TotalImages - 1)
        {
            isItLastImage = true;
        }
        else if (shown < cutTimes.Length && now >= cutTimes[shown])
        {
            animator?.SetBool("Image" + shown.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
            imgManager.CurrentImage = ++shown;
        }
        imgManager.calculateDistance = shown < cutTimes.Length ? Math.Max(0f, cutTimes[shown] - now) : 0f;
        imgManager.Counter = now;
    }
}
