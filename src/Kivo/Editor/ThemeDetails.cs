using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>The component on the root of every theme frame: its photo slots, its animation (state "0" is
/// the start) and the beat effects the user's beat strength reaches.</summary>
public class ThemeDetails : Behaviour
{
    /// <summary>One photo slot: every image of it shows the same photo.</summary>
    [Data]
    public sealed class UserImageList
    {
        public Image[] _Images = Array.Empty<Image>();
    }

    public UserImageList[] lstOfUserImage = Array.Empty<UserImageList>();
    public Animator? animator;
    public Image? img;
    public AudioSyncWithColor[] effectSyncWithColor = Array.Empty<AudioSyncWithColor>();
    public AudioSyncWithImageFillAmount[] effectWithFilleImage = Array.Empty<AudioSyncWithImageFillAmount>();
    public AudioSyncWithLight[] effectWithLight = Array.Empty<AudioSyncWithLight>();
    public AudioSyncWithGivenAxis[] effectWithGivenAxis = Array.Empty<AudioSyncWithGivenAxis>();
    public AudioSyncWithRandomLocalPos[] effectObjectVibration = Array.Empty<AudioSyncWithRandomLocalPos>();
    public AudioSyncWithLensFlareBright[] effectWithLensFlareBright = Array.Empty<AudioSyncWithLensFlareBright>();
    public AudioSyncWithMtone[] effetcMTone = Array.Empty<AudioSyncWithMtone>();
    public AudioSyncWithGivenTone[] grayscaleTone = Array.Empty<AudioSyncWithGivenTone>();
    public bool isTextUnlocked;
}
