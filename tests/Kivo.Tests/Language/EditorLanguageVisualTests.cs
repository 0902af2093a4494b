/*
 * Renders the whole editor screen in a real scene, switches its language and checks the Export
 * label, the number of labels attached and the log for drawing problems. Settings and the switcher
 * are static, so the render callback replaces them before the scene is built and Dispose puts back
 * the old store and clears the switcher.
 */
using Kivo.Bridge;
using Kivo.Editor;
using Kivo.Languages;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Kivo.Tests.Beat;
using Xunit;

namespace Kivo.Tests.Language;

[Trait("Category", "Visual")]
public sealed class EditorLanguageVisualTests : IDisposable
{
    private readonly SettingsStore previousPrefs = PlayerPrefs.Store;

    public void Dispose()
    {
        PlayerPrefs.Store = previousPrefs;
        SetLanguage.instance = null;
    }

    [Theory]
    [InlineData("English", "Export")]
    [InlineData("Hindi", "एक्सपोर्ट")]
    [InlineData("Tamil", "ஏற்றுமதி")]
    [InlineData("Arabic", "تصدير")]
    public void TheEditorsLabelsSwitchLanguage(string language, string exportLabel)
    {
        using var log = new LogLines();
        int attached = 0;
        Text? export = null;
        var image = VisualWindow.Render(d =>
        {
            PlayerPrefs.Store = new SettingsStore();
            HostBridge.Calls = new HostCalls(null);
            SetLanguage.instance = null;
            d.World.Scenes.Register(EditorScreen.SceneName, EditorScreen.Build);
            d.World.Scenes.LoadScene(EditorScreen.SceneName);
            var canvas = d.World.FindObject("EditorCanvas")!;
            // Labels must be attached before ChangeLanguage, which is called on the switcher held
            // in SetLanguage.instance; that was set to null above, so a switcher from an earlier
            // test cannot answer here.
            attached = LanguageLabels.AttachAll(canvas);
            export = canvas.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.GameObject.Transform.Path.Contains("TopBar/Export", StringComparison.Ordinal));
            SetLanguage.instance!.ChangeLanguage(language);
        }, frames: 30);
        var path = VisualWindow.Save(image, $"language-editor-{language.ToLowerInvariant()}.png");
        Assert.True(attached >= 15, $"{attached} labels attached");
        Assert.Equal(exportLabel, export!.Value);
        Assert.DoesNotContain(log.Lines, l => l.Contains("no installed font covers", StringComparison.Ordinal) || l.Contains("could not be drawn", StringComparison.Ordinal));
        Assert.True(File.Exists(path));
    }
}
