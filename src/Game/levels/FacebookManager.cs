using System.Globalization;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Scene;

namespace Velmora;

/// <summary>Starts the game's analytics, reports app activation and each won level, and pauses the game while analytics covers it.</summary>
public sealed class FacebookManager : Component
{
    public const string LevelPassedEvent = "Level Passed";
    public const string LevelNumberParameter = "Level Number";
    public const string InitFailedMessage = "Failed to Initialize the Facebook SDK";

    /// <summary>The first analytics manager created in the world whose game code is running.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "One of the static accessors the design names.")]
    public static FacebookManager? Instance => World.Acting?.Services.Get<FacebookManager>();

    /// <summary>Reports that the level with this 0-based index was won.</summary>
    public void LevelEnded(int level)
    {
        var parameters = new Dictionary<string, object> { [LevelNumberParameter] = level.ToString(CultureInfo.InvariantCulture) };
        World.Analytics.LogAppEvent(LevelPassedEvent, null, parameters);
    }

    /// <summary>Called by analytics when its initialisation has finished, whether it worked or not.</summary>
    public void InitCallback()
    {
        if (World.Analytics.IsInitialized) World.Analytics.ActivateApp();
        else Log.Warning(InitFailedMessage);
    }

    /// <summary>Called by analytics when its own screens cover the game or uncover it.</summary>
    public void OnVisibilityChanged(bool isGameShown) => World.TimeScale = isGameShown ? 1f : 0f;

    protected override void Awake()
    {
        World.Services.TryAdd(this);
        var analytics = World.Analytics;
        if (analytics.IsInitialized) analytics.ActivateApp();
        else analytics.Initialize(InitCallback, OnVisibilityChanged);
    }
}
