using System.Globalization;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;

namespace Velmora;

/// <summary>Reports each won level to the game's analytics.</summary>
public sealed class FacebookManager : Component
{
    private static FacebookManager? s_instance;

    public static FacebookManager? Instance => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Reports that the level with this 0-based index was won.</summary>
    public void LevelEnded(int level) =>
        Log.Info($"Level Passed: Level Number {level.ToString(CultureInfo.InvariantCulture)}");

    protected override void Awake()
    {
        if (Instance is null) s_instance = this;
    }
}
