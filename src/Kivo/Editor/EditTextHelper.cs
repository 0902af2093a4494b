using Kivo.Beat;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>Receives the text the user entered in the host's text input and shows it in the live template.</summary>
public class EditTextHelper : Behaviour
{
    public const string LastEditedTextKey = "LastEditedText";

    public static EditTextHelper? instance;

    /// <summary>Shows the last text received from the host.</summary>
    public Text? txt;

    protected override void Awake() => instance = this;

    /// <summary>The text a text input should start with: what the first text slot of the composition shows
    /// now (the template's placeholder or the user's last words); null when the composition has none.</summary>
    public static string? CurrentText => ExportController.instance?._myTextData?.data is { Count: > 0 } data ? data[0] : null;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Host message: the plain text the user entered (the parameter's name is the host's).</summary>
    public void EditText(string json)
    {
        if (txt is not null) txt.Value = json ?? "";
        if (!string.IsNullOrEmpty(json)) PlayerPrefs.SetString(LastEditedTextKey, json);
        var texts = new TextData { data = new List<string> { json ?? "" } };
        if (ExportController.instance is { } record) record._myTextData = texts;
        LoadText(texts.data);
    }

    /// <summary>Shows the texts in the live template's slots: plain labels first, then rich ones. A slot beyond
    /// the list shows nothing new (it keeps its label), so a template with more slots than texts never fails.</summary>
    public void LoadText(List<string> lstOfTxt)
    {
        var editor = SettingController.instance;
        var live = editor?.selectedParticleTemplate;
        if (live && live!.GetComponent<ParticleData>() is { } data)
        {
            for (int i = 0; i < data._Texts.Length && i < lstOfTxt.Count; i++)
                foreach (var label in data._Texts[i]._Text)
                    if (label) label.Value = lstOfTxt[i];
            for (int i = 0; i < data._Texts.Length && i < lstOfTxt.Count; i++)
                foreach (var label in data._Texts[i]._TextMeshPro)
                    if (label) label.Value = lstOfTxt[i];
        }
        if (editor is not null && editor.isPlaying)
        {
            World.Clock.TimeScale = 1f;
            AudioHelperMain.instance?.audioSourceAndroid?.Play();
        }
    }
}
