using Kivo.Desktop.Automation;
using Kivo.Platform;

namespace Kivo.Desktop;

/// <summary>Script actions on the user interface of the running world.</summary>
public sealed class ScriptUi(Engine world) : IScriptUi
{
    public string? Click(string path) => world.FindObject(path) is null ? $"no active object at '{path}'" : "clicking is not available yet";
    public string? SetSlider(string path, float value) => "sliders are not available yet";
    public string? Key(string key) => key == "back" ? "keys are not available yet" : $"unknown key '{key}'";
    public string? Screenshot(string file) => "screenshots are not available yet";
}
