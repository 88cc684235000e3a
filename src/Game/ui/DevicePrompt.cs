using Velmora.Platform.Content;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>
/// A prompt worded for the device the player uses now: the text's own words on a touch screen, and the words set
/// for the mouse, the keys and a pad otherwise (none set: the touch screen's). Each "{Control}" in them, such as
/// "{Throw}", names what stands for that control now: a key, or the pad button's glyph. The text is written again
/// only when the device or a binding changes.
/// </summary>
public sealed partial class DevicePrompt : Component, IContentChecked
{
    [SceneField(Required = true)] private Text _text;
    [SceneField] private string _mouse = "";
    [SceneField] private string _keys = "";
    [SceneField] private string _pad = "";

    private string? _touch;
    private int _shownVersion = -1;

    public string? FindContentProblem()
    {
        foreach (var words in (ReadOnlySpan<string>)[_mouse, _keys, _pad])
        {
            if (UnknownControl(words) is { } unknown) return $"\"{words}\" names \"{{{unknown}}}\", which is no control ({string.Join(", ", ControlMap.All)})";
        }
        return null;
    }

    protected override void Start()
    {
        _touch = _text.Value;
        Show();
    }

    protected override void Update()
    {
        if (World.Input.Prompts.Version != _shownVersion) Show();
    }

    private void Show()
    {
        var prompts = World.Input.Prompts;
        _shownVersion = prompts.Version;
        string words = prompts.Device switch
        {
            InputDevice.Mouse => _mouse,
            InputDevice.Keyboard => _keys,
            InputDevice.Gamepad => _pad,
            _ => "",
        };
        _text.Value = words.Length == 0 ? _touch! : Fill(words, prompts);
    }

    /// <summary>The words with each "{Control}" replaced by what stands for it.</summary>
    private static string Fill(string words, InputPrompts prompts)
    {
        foreach (var control in ControlMap.All)
        {
            string token = "{" + control + "}";
            if (words.Contains(token, StringComparison.Ordinal)) words = words.Replace(token, prompts.NameOf(control), StringComparison.Ordinal);
        }
        return words;
    }

    private static string? UnknownControl(string words)
    {
        for (int open = words.IndexOf('{'); open >= 0; open = words.IndexOf('{', open + 1))
        {
            int close = words.IndexOf('}', open);
            if (close < 0) return words[(open + 1)..];
            string name = words[(open + 1)..close];
            if (!Enum.TryParse<Control>(name, ignoreCase: false, out _) || int.TryParse(name, out _)) return name;
        }
        return null;
    }
}
