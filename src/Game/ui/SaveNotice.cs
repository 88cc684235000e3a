using Velmora.Platform.Scene;
using Velmora.Platform.Storage;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>A line on screen while progress cannot be saved, so the player is not left to find out by losing it.</summary>
public sealed partial class SaveNotice : Component
{
    public const string Message = "Progress cannot be saved right now";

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

    private void Show(bool savingFails) => _text.Value = savingFails ? Message : "";
}
