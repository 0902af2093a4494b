using System.Collections;
using Kivo.Platform;

namespace Kivo.Utilities;

/// <summary>A development key (G) that sets the screen to 640 × 1136 and saves a screenshot, scaled by
/// <see cref="resolution"/> × <see cref="x"/>, into the user's pictures folder. The file names count up
/// through the stored int "number".</summary>
public sealed class ScreenShotCapturer : Behaviour
{
    public ResolutionSS resolution = ResolutionSS.asperResoultion;
    public KeyCode keycod = KeyCode.G;
    public int x = 1;
    public string tempText = "";

    /// <summary>Where screenshots go: the pictures folder unless a world or the program sets another.</summary>
    public static readonly WorldSetting<Func<string>> FolderSetting = new(PicturesFolder.Resolve);

    /// <summary>Where screenshots go (the current world's choice, see <see cref="FolderSetting"/>).</summary>
    public static Func<string> Folder
    {
        get => FolderSetting.Value;
        set => FolderSetting.Value = value;
    }

    /// <summary>The path of the last screenshot written.</summary>
    public string LastFile { get; private set; } = "";

    protected override void Update()
    {
        if (!Input.GetKeyDown(keycod)) return;
        Screen.SetResolution(640, 1136, false);
        tempText = "" + (Screen.Width * x) + "X" + (Screen.Height * x);
        int number = PlayerPrefs.GetInt("number", 0);
        string file = "ScreenShot-" + tempText + "-" + number + "size_" + (int)resolution + "_.png";
        CaptureScreenshot(file, (int)resolution * x);
        PlayerPrefs.SetInt("number", number + 1);
    }

    /// <summary>Saves the screen as it is drawn next frame (the new size takes effect when the frame starts).</summary>
    private void CaptureScreenshot(string file, int multiplier)
    {
        StartTask(WaitAndSave(file, multiplier));
    }

    private IEnumerator WaitAndSave(string file, int multiplier)
    {
        yield return null;
        var world = World;
        world.AddHookOnce(FramePhase.EndOfFrame, () => Save(world, file, multiplier));
    }

    private void Save(Engine world, string file, int multiplier)
    {
        try
        {
            // Looked up, not made: making the render system here would add hooks while the frame runs them.
            if (world.Services.Get<RenderSystem>()?.Backend is not IScreenReadback reader)
            {
                Debug.Log("Screenshot not taken: the screen cannot be read back here.");
                return;
            }
            var image = reader.ReadScreenImage();
            if (multiplier > 1) image = image.Scale(image.Width * multiplier, image.Height * multiplier);
            string folder = Folder();
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, file);
            image.SavePng(path);
            LastFile = path;
            Debug.Log("Screenshot saved: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Debug.Log("Screenshot not saved: " + e.Message);
        }
    }
}
