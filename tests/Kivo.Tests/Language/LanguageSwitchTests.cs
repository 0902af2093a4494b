/*
 * Checks how SetLanguage and the LanguageManager labels registered with it change texts, from
 * single labels up to whole screens loaded through LanguageLabels. Tests build objects in the
 * driver's world, switch language directly or by a MessageBus message, then read the texts back.
 * The switcher and the remembered language are static, so the constructor and Dispose both reset
 * them.
 */
using Kivo.Bridge;
using Kivo.Languages;
using Kivo.Platform;
using Kivo.Tests.Beat;
using Xunit;
using LanguageRecord = Kivo.Languages.Language;

namespace Kivo.Tests.Language;

public sealed class LanguageSwitchTests : IDisposable
{
    private readonly FrameDriver driver = new();

    /// <summary>
    /// MakeCurrent comes first so that objects the tests create with new GameObject belong to this
    /// driver's world, where messages and FindObject look for them.
    /// </summary>
    public LanguageSwitchTests()
    {
        driver.World.MakeCurrent();
        SetLanguage.instance = null;
        LanguageLabels.Current = null;
    }

    public void Dispose()
    {
        driver.Dispose();
        SetLanguage.instance = null;
        LanguageLabels.Current = null;
    }

    /// <summary>
    /// Fills four languages only. The others keep the record's default, which the Telugu case below
    /// relies on for its empty text.
    /// </summary>
    private static LanguageRecord Record(string english, string hindi = "नमस्ते", string arabic = "مرحبا") =>
        new() { English = english, Hindi = hindi, Arabic = arabic, Tamil = "வணக்கம்" };

    /// <summary>
    /// With active false the label is never enabled, so it does not register until a test enables
    /// it; with shouldAdd false it stays unregistered even when enabled.
    /// </summary>
    private static Text Label(string authored, LanguageRecord lang, bool shouldAdd = true, bool active = true)
    {
        // Built inactive so that the fields are set before it is first enabled, as an authored label is.
        var go = new GameObject("label " + authored, rect: true);
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.Value = authored;
        var m = go.AddComponent<LanguageManager>();
        m.txt = text;
        m.lang = lang;
        m.shouldAdd = shouldAdd;
        go.SetActive(active);
        return text;
    }

    [Theory]
    [InlineData("Hindi", "नमस्ते")]
    [InlineData("Arabic", "مرحبا")]
    [InlineData("Tamil", "வணக்கம்")]
    [InlineData("English", "Hello")]
    [InlineData("english", "authored")] // names are exact and case-sensitive
    [InlineData("Klingon", "authored")]
    [InlineData("", "authored")]
    [InlineData("Telugu", "")] // an empty translation shows an empty text
    public void SwitchSetsTheNamedFieldOrLeavesTheLabel(string language, string expected)
    {
        // The switcher is made before the label because the label registers when it is first
        // enabled, inside Label.
        new GameObject("SetLanguage").AddComponent<SetLanguage>();
        var label = Label("authored", Record("Hello"));
        SetLanguage.instance!.ChangeLanguage(language);
        Assert.Equal(expected, label.Value);
    }

    [Fact]
    public void LabelsRegisterInOrderWhenFirstEnabledAndLateOnesKeepTheirText()
    {
        var switcher = new GameObject("SetLanguage").AddComponent<SetLanguage>();
        var a = Label("a", Record("A", hindi: "अ"));
        var hidden = Label("h", Record("H", hindi: "ह"), active: false);
        var optOut = Label("o", Record("O", hindi: "ओ"), shouldAdd: false);
        // Only a is listed: hidden has not been enabled yet and optOut declined.
        Assert.Equal(new[] { a.GameObject }, switcher.langManager.Select(m => m.GameObject));

        switcher.ChangeLanguage("Hindi");
        Assert.Equal(("अ", "h", "o"), (a.Value, hidden.Value, optOut.Value));

        // Enabled after the switch: registered, but shows its authored text until the next switch.
        hidden.GameObject.SetActive(true);
        var late = Label("late", Record("Late", hindi: "देर"));
        Assert.Equal(("h", "late"), (hidden.Value, late.Value));
        hidden.GameObject.SetActive(false);
        hidden.GameObject.SetActive(true);
        Assert.Equal(3, switcher.langManager.Count); // enabling again does not register twice

        switcher.ChangeLanguage("Arabic");
        Assert.Equal(("مرحبا", "مرحبا", "مرحبا", "o"), (a.Value, hidden.Value, late.Value, optOut.Value));
    }

    /// <summary>
    /// The labels register in the order first, broken, after. The walk switches first, fails on
    /// broken, which has no text, and so never reaches after, which keeps its authored text.
    /// </summary>
    [Fact]
    public void AFailureStopsTheWalkAndKeepsWhatWasSwitched()
    {
        var switcher = new GameObject("SetLanguage").AddComponent<SetLanguage>();
        var first = Label("first", Record("First", hindi: "पहला"));
        var broken = new GameObject("broken").AddComponent<LanguageManager>();
        broken.lang = Record("Broken"); // no text label on its object
        var after = Label("after", Record("After", hindi: "बाद"));
        var gone = Label("gone", Record("Gone"));
        EngineObject.Destroy(gone.GameObject);
        // Destroy takes effect when the frame is stepped, so without this the label would still be
        // alive during the switch.
        driver.Step();

        using var log = new LogLines();
        switcher.ChangeLanguage("Hindi");
        Assert.Equal("पहला", first.Value);
        Assert.Equal("after", after.Value);
        Assert.Single(log.Lines, l => l.StartsWith("Got an error on ChangeLanguage ", StringComparison.Ordinal));
        // An engine object converts to false once destroyed, so this asserts that gone has left
        // the list even though the walk stopped early.
        Assert.DoesNotContain(switcher.langManager, m => !m);
    }

    [Fact]
    public void ALongTranslationShrinksToItsBoxAndAShortOneGetsTheAuthoredSizeBack()
    {
        var switcher = new GameObject("SetLanguage").AddComponent<SetLanguage>();
        var box = new GameObject("Box", rect: true);
        box.RectTransform!.SizeDelta = new System.Numerics.Vector2(160, 56);
        var lang = LanguageTable.Find("editor.photos")!;
        var go = box.Child("Label", rect: true);
        go.RectTransform!.Stretch();
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.Value = lang.English;
        text.FontSize = 30;
        var m = go.AddComponent<LanguageManager>();
        m.txt = text;
        m.lang = lang;
        go.SetActive(true);

        switcher.ChangeLanguage("Malayalam"); // one long word: it must not be broken across lines
        // The size must really drop below 30 but not under 55% of it, which is 16.5.
        Assert.InRange(text.FontSize, 30 * 0.55f, 29.9f);
        var style = new TextStyle { Size = text.FontSize };
        Assert.True(TextRasterizer.Shared.Measure(text.Value, style).Width <= 160);

        switcher.ChangeLanguage("English");
        // The exact 30 shows that the authored size is remembered rather than worked out from the
        // shrunken one.
        Assert.Equal(30, text.FontSize);
    }

    [Fact]
    public void InstalledEveryLoadedScreenIsTranslatedButNotTheCompositionsCanvas()
    {
        using var install = LanguageLabels.Install(driver.World);
        Text? screenLabel = null, userText = null, dialogLabel = null;
        // The builder runs on each LoadScene and reassigns the captured labels, so the assertions
        // after a second load read the new screen's labels, not the old ones.
        driver.World.Scenes.Register("screen", _ =>
        {
            var overlay = Kivo.Screens.Ui.Canvas("Canvas");
            screenLabel = Kivo.Screens.Ui.Label(overlay, "Export", "Export", 30, Color.White);
            var dialog = Kivo.Screens.Ui.Stretch(overlay, "Dialog");
            dialogLabel = Kivo.Screens.Ui.Label(dialog, "Later", "Later", 30, Color.White);
            dialog.SetActive(false); // opens later
            var preview = new GameObject("PreviewCanvas", rect: true);
            preview.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceCamera;
            // This is the same word as the screen label, so it would be translated too if its
            // canvas were not left out.
            userText = Kivo.Screens.Ui.Label(preview, "Title", "Export", 30, Color.White); // the user's own words
        });
        driver.World.Scenes.LoadScene("screen");
        var bus = new MessageBus(EntryPoints.All);
        // Send names the target object, the method and its argument; nothing changes until
        // DeliverAll hands the message to the world.
        bus.Send("SetLanguage", "ChangeLanguage", "Gujarati");
        bus.DeliverAll(driver.World);
        Assert.Equal(("એક્સપોર્ટ", "Export"), (screenLabel!.Value, userText!.Value));

        // The next screen gets its own switcher and labels, shown at once in the language chosen last,
        // hidden panels included.
        driver.World.Scenes.LoadScene("screen");
        Assert.Equal(("એક્સપોર્ટ", "Export", "પછી"), (screenLabel!.Value, userText!.Value, dialogLabel!.Value));
        bus.Send("SetLanguage", "ChangeLanguage", "Marathi");
        bus.DeliverAll(driver.World);
        Assert.Equal(("एक्सपोर्ट", "नंतर"), (screenLabel!.Value, dialogLabel!.Value));
        // The two are Export and the hidden Later; neither the user's title nor the labels of the
        // first screen are counted.
        Assert.Equal(2, SetLanguage.instance!.langManager.Count); // this screen's labels only

        // A name that is not a language is not remembered.
        bus.Send("SetLanguage", "ChangeLanguage", "marathi");
        bus.DeliverAll(driver.World);
        Assert.Equal("Marathi", LanguageLabels.Current);
    }

    [Fact]
    public void TheHostMessageReachesTheSwitcher()
    {
        var bus = new MessageBus(EntryPoints.All);
        // The message is addressed to an object named SetLanguage, so the switcher must exist
        // before delivery, and before the label so that the label can register.
        LanguageLabels.EnsureSwitcher();
        var label = Label("Export", LanguageTable.Find("editor.export")!);
        bus.Send("SetLanguage", "ChangeLanguage", "Tamil");
        bus.DeliverAll(driver.World);
        Assert.Equal("ஏற்றுமதி", label.Value);
    }

    [Fact]
    public void AttachAllTranslatesTheTableLabelsOfAScreenOnly()
    {
        var root = new GameObject("Screen", rect: true);
        Text Child(string name, string text, bool active = true)
        {
            var go = root.Child(name, rect: true);
            var t = go.AddComponent<Text>();
            t.Value = text;
            go.SetActive(active);
            return t;
        }
        var export = Child("Export", "Export");
        var later = Child("Later", "Later", active: false);
        var user = Child("User", "My holiday");

        // Export and the inactive Later have entries in the table and count; My holiday has none
        // and is left alone.
        Assert.Equal(2, LanguageLabels.AttachAll(root));
        Assert.NotNull(driver.World.FindObject("SetLanguage"));
        SetLanguage.instance!.ChangeLanguage("Punjabi"); // the hidden label switches too
        later.GameObject.SetActive(true);
        // Enabling the hidden label must not register it a second time.
        Assert.Equal(2, SetLanguage.instance.langManager.Count);
        Assert.Equal(("ਐਕਸਪੋਰਟ", "ਬਾਅਦ ਵਿੱਚ", "My holiday"), (export.Value, later.Value, user.Value));

        // Attaching again replaces the record rather than adding a second manager.
        Assert.Same(LanguageLabels.Attach(export, "editor.keepEditing"), export.GameObject.GetComponent<LanguageManager>());
        SetLanguage.instance.ChangeLanguage("English");
        Assert.Equal("Keep editing", export.Value);
        // An unknown key gives null instead of throwing.
        Assert.Null(LanguageLabels.Attach(user, "no.such.key"));
    }
    [Fact]
    public void ABadgeCopiedFromAWidgetTemplateAfterTheSwitchShowsTheLanguageAndSwitchesWithTheScreen()
    {
        var switcher = new GameObject("SetLanguage").AddComponent<SetLanguage>();
        var template = Kivo.Screens.Editor.EditorWidgets.TemplateButton();
        switcher.ChangeLanguage("Hindi");

        // Template lists fill long after the screen switched: the copy's badge must not stay in English.
        var copy = EngineObject.Instantiate(template);
        var badge = copy.Transform.Find("New")!.GameObject;
        badge.SetActive(true);
        var text = badge.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("नया", text.Value);

        switcher.ChangeLanguage("Tamil");
        Assert.Equal("புதிது", text.Value);
        // The template keeps its authored text through both switches, so only the copy follows the
        // language.
        Assert.Equal("NEW", template.Transform.Find("New/Text")!.GameObject.GetComponent<Text>()!.Value);
    }
}
