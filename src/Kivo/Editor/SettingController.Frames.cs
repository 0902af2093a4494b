using Kivo.Beat;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Editor;

public partial class SettingController
{
    /// <summary>Writes the beat slider's magnitude into the threshold of every flagged effect of a theme frame.</summary>
    public void ApplyingBeatSettingForTheme(ThemeDetails themeDetails)
    {
        if (!themeDetails || !sliderBeat) return;
        float b = MathF.Abs(sliderBeat!.Value);
        ApplyBias(themeDetails.effectSyncWithColor, b);
        ApplyBias(themeDetails.effectWithFilleImage, b);
        ApplyBias(themeDetails.effectWithLight, b);
        ApplyBias(themeDetails.effectWithGivenAxis, b);
        ApplyBias(themeDetails.effectObjectVibration, b);
        ApplyBias(themeDetails.effectWithLensFlareBright, b);
        ApplyBias(themeDetails.effetcMTone, b);
        ApplyBias(themeDetails.grayscaleTone, b);
    }

    /// <summary>Writes the beat slider's magnitude into the threshold of every flagged effect of a transition.</summary>
    public void ApplyingBeatSettingForMultipleTheme(ImageSetupManager imgSetupManager)
    {
        if (!imgSetupManager || !sliderBeat) return;
        float b = MathF.Abs(sliderBeat!.Value);
        ApplyBias(imgSetupManager.audioSyncWithColor, b);
        ApplyBias(imgSetupManager.audioSyncWithImageFillAmount, b);
        ApplyBias(imgSetupManager.audioSyncWithLight, b);
        ApplyBias(imgSetupManager.audioSyncWithGivenAxis, b);
        ApplyBias(imgSetupManager.audioSyncWithRandomLocalPos, b);
        ApplyBias(imgSetupManager.audioSyncWithLensFlareBright, b);
        ApplyBias(imgSetupManager.audioSyncWithMtone, b);
    }

    /// <summary>The beat slider's reach beyond the template: the theme frame and the transition of the
    /// preview (each skipped when missing). The slider calls it right after <see cref="BeatsController"/>.</summary>
    public void ApplyBeatToFrames()
    {
        if (selectedPrefabTheme && selectedPrefabTheme!.GetComponent<ThemeDetails>() is { } theme) ApplyingBeatSettingForTheme(theme);
        if (selectedTranscation && selectedTranscation!.GetComponent<ImageSetupManager>() is { } transition) ApplyingBeatSettingForMultipleTheme(transition);
    }

    // The preview freezes while the music is stopped, and every frame's intro starts fully transparent: a
    // frame chosen (or restored) while stopped would show neither frame nor photo until the music ran. Its
    // intro is shown at its end instead; playing on continues from there.
    private void ShowFrozenFrameWhole()
    {
        if (!selectedPrefabTheme || selectedPrefabTheme!.GetComponent<ThemeDetails>()?.animator is not { } animator) return;
        if (animator.Controller?.Default is not { } intro || !animator.IsInState(intro.Name) || animator.NormalizedTime >= 1f) return;
        animator.Play(intro.Name, 1f);
    }
}
