using System.Numerics;
using Velmora.Levels;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.UI;

/// <summary>How far the runner has come from the spawn point to the finish line, as the x scale of a thin bar under the pizza bar.</summary>
public sealed partial class FinishDistance : Component
{
    [SceneField(Required = true)] private Image _fill;

    protected override void Update()
    {
        if (LevelManager.Instance is not { CurrentLevel: { } level } manager) return;
        float start = level.SpawnPoint.Z, finish = level.Finish.Transform.Position.Z;
        float length = finish - start;
        float covered = length > 0f ? Math.Clamp((manager.Player.Transform.Position.Z - start) / length, 0f, 1f) : 1f;
        _fill.Transform.LocalScale = new Vector3(covered, 1f, 1f);
    }
}
