/*
 * On start, sets the full-screen resolution from the stored size, or from the current screen when
 * none is stored, then derives the two column x values and hands them to the slider, refresh,
 * favourite and layer objects. PlayerPrefsHelper carries size and positions between runs, each
 * behind its own stored flag. Only x is computed here; heights come from the scene layout.
 */
using System.Numerics;
using Kivo.Bridge;
using Kivo.Catalogue;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>Pins the screen resolution to the one measured at the first run and places the beat and speed
/// slider columns (with the favourite and layer buttons) symmetrically for the screen's proportions.</summary>
public class SetResolution : Behaviour
{
    public GameObject? BeatsSlide;
    public GameObject? ParticleSimulationSlider;
    public GameObject? RefreshBeatSlider;
    public GameObject? RefreshParticleSimulation;
    public GameObject? FavParticle;
    public GameObject? ChangeLayer;

    protected override void Start()
    {
        var prefs = PlayerPrefsHelper.Current;
        if (prefs.IsStoredResolution() != 0)
            Screen.SetResolution(prefs.GetWidth(), prefs.GetHeight(), true);
        else
        {
            Screen.SetResolution(Screen.Width, Screen.Height, true);
            prefs.StoreScreenSize();
        }
        PlayerPrefs.SetString("IsLibLoaded", "1");
        if (prefs.isStoredObjectPosition() != 0)
        {
            // Stored columns are reused only with a host attached; otherwise they are recalculated
            // at each start and the stored pair stays untouched.
            if (HostBridge.IsAttached) SetPosition(prefs.GetLeftPosition(), prefs.GetRightPosition());
            else
            {
                var p = CalculatePosition();
                SetPosition(p[0], p[1]);
            }
        }
        else
        {
            var p = CalculatePosition();
            SetPosition(p[0], p[1]);
            prefs.StoreObjectPosition(p[0], p[1]);
        }
    }

    /// <summary>[left x, right x] of the two columns for the current screen, in single precision.</summary>
    public float[] CalculatePosition() => CalculatePosition(Screen.Width, Screen.Height);

    public static float[] CalculatePosition(float w, float h)
    {
        float a = h / 1280f;
        float b = w / -720f;
        // Scaling width and height together cancels out, so only the proportions count: 720x1280
        // and 1080x1920 both give x = 720 and columns at -301.25 and 301.25, while 1080x2400 gives
        // about 274.4.
        float x = w / (a + ((a + b) / -10f) * 3f);
        float p = x * 0.5f - (x - 485f) * 0.5f * 0.5f;
        return new[] { -MathF.Abs(p), p };
    }

    public void SetPosition(float beatX, float simulationX)
    {
        SetX(BeatsSlide, beatX);
        SetX(RefreshBeatSlider, beatX);
        SetX(ParticleSimulationSlider, simulationX);
        SetX(RefreshParticleSimulation, simulationX);
        SetX(FavParticle, beatX);
        if (ChangeLayer is not null)
        {
            // The layer button copies the favourite button's local y and z, mirroring it in the
            // other column; without a favourite button it keeps its own.
            var fav = FavParticle?.Transform.LocalPosition ?? ChangeLayer.Transform.LocalPosition;
            ChangeLayer.Transform.LocalPosition = new Vector3(simulationX, fav.Y, fav.Z);
        }
    }

    private static void SetX(GameObject? go, float x)
    {
        if (go is null) return;
        var p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
