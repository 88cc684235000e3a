using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>A line on screen while progress cannot be saved, so the player is not left to find out by losing it.</summary>
public sealed partial class SaveNotice : Component
{
    /// <summary>The key of the line, "Progress cannot be saved right now" in English.</summary>
    public const string TextKey = "hud.save_failing";

    [SceneField(Required = true)] private Text _text;
    private KeyValueStore? _store;

    protected override void Start()
    {
        _store = World.Store;
        _store.SavingFailingChanged += Show;
        Show(_store.IsSavingFailing);
    }

    protected override void OnDestroy()
    {
        if (_store is not null) _store.SavingFailingChanged -= Show;
    }

    private void Show(bool savingFails)
    {
        if (savingFails) _text.Show(TextKey);
        else _text.Value = "";
    }
}
