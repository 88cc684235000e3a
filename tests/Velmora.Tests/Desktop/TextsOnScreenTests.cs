using System.Text;
using System.Text.RegularExpressions;
using Velmora.Desktop;
using Velmora.Desktop.Rendering;
using Velmora.Editor;
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Localization;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.Tests.Game.Flow;
using Velmora.UI;

namespace Velmora.Tests.Desktop;

/// <summary>
/// Every text of the game's screens and the host's, in every language, at the smallest window and at the usual one: each
/// drawn in the shipped font's own glyphs, and laid out within its control. The game's screens are shown all at once, every
/// object under a canvas switched on, and the texts that change in play shown with long figures; then the pause and
/// settings screens, the level editor and the player's own levels.
/// </summary>
public sealed partial class TextsOnScreenTests
{
    private const float FrameSeconds = 1f / 60f;

    private static readonly (int Width, int Height)[] Screens = [(640, 360), (1280, 720)];

    // Figures as long as a run gives them; the first picks a counted text's form, so each form is tried.
    private static readonly object[][] Figures = [[1, 20, 888, 888, 20, 888], [3, 20, 888, 888, 20, 888], [888, 888, 888, 888, 888, 888]];

    [GeneratedRegex(@"^[a-z_]+(\.[a-z_]+)+$")]
    private static partial Regex LooksLikeAKey();

    [Fact]
    public void Every_text_in_every_language_is_drawn_in_the_fonts_glyphs_and_fits_its_control_at_640x360_and_1280x720()
    {
        var metrics = TextPainter.Rasterise().Metrics() ?? throw new InvalidOperationException("the shipped font cannot be read");
        var (session, _) = ShippedStates.Reach(GameStates.InGame, dataDirectory: null);
        using var _ = session;
        var world = session.World;
        var pause = new GamePause(world, session.Game.Controls);
        using var screens = new PauseScreens(world, session.Game.Controls, pause, new StillSettings(), GameStartup.UiReferenceSize, Velmora.Tests.Game.Ui.PauseScreensTests.Prompts(), GameWindow.WindowKeys);
        var problems = new List<string>();
        int checkedTexts = 0;
        foreach (var language in world.Translations.Languages)
        {
            world.Translations.Choose(language.Code);
            foreach (var (width, height) in Screens)
            {
                (world.ScreenWidth, world.ScreenHeight) = (width, height);
                string where = $"{language.Code} at {width}x{height}";
                ShowEveryScreen(world);
                foreach (var figures in Figures)
                {
                    ShowChangingTexts(world, figures);
                    checkedTexts += Check(world, metrics, where, problems);
                }
                // Muted, so the badge that says so is up too.
                world.Audio.Muted = true;
                pause.Pause("test");
                screens.Step(FrameSeconds, [], default);
                checkedTexts += Check(screens.Screens, metrics, where + ", paused", problems);
                screens.Step(FrameSeconds, [], new ActionFrame(0f, InputActions.NavigateDown));
                screens.Step(FrameSeconds, [], new ActionFrame(0f, InputActions.NavigateDown));
                screens.Step(FrameSeconds, [], new ActionFrame(0f, InputActions.Confirm));
                Assert.True(screens.IsSettingsOpen, where);
                checkedTexts += Check(screens.Screens, metrics, where + ", settings", problems);
                screens.Step(FrameSeconds, [], new ActionFrame(0f, InputActions.Back));
                pause.Resume();
                world.Audio.Muted = false;
                screens.Step(FrameSeconds, [], default);
            }
        }
        // Last, as it leaves the run: the level editor and the player's own levels.
        var workshop = world.FindFirstActive<LevelWorkshop>()!;
        foreach (var language in world.Translations.Languages)
        {
            world.Translations.Choose(language.Code);
            foreach (var (width, height) in Screens)
            {
                (world.ScreenWidth, world.ScreenHeight) = (width, height);
                string where = $"{language.Code} at {width}x{height}";
                world.Invoke(workshop.OpenNew);
                world.Step(FrameSeconds);
                checkedTexts += Check(world, metrics, where + ", editor", problems);
                world.Invoke(workshop.CloseEditor);
                world.Invoke(workshop.Browse);
                world.Step(FrameSeconds);
                checkedTexts += Check(world, metrics, where + ", my levels", problems);
                world.Invoke(workshop.Close);
                world.Step(FrameSeconds);
            }
        }
        Assert.True(problems.Count == 0, $"{problems.Count} texts do not show as they should:\n" + string.Join("\n", problems.Distinct()));
        Assert.True(checkedTexts > 300, $"only {checkedTexts} texts were looked at");
    }

    /// <summary>The texts a frame draws, each checked; how many there were.</summary>
    private static int Check(World world, FontMetrics metrics, string where, List<string> problems)
    {
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        int count = 0;
        foreach (var item in items)
        {
            if (item.Kind != UiDrawKind.Text) continue;
            count++;
            var missing = item.Text.EnumerateRunes().Where(character => !Rune.IsWhiteSpace(character) && !metrics.CanDraw(character)).ToList();
            if (missing.Count > 0) problems.Add($"{where}: '{item.Text}' has {string.Join(", ", missing.Select(c => $"U+{c.Value:X4}"))}, which the font does not draw");
            if (LooksLikeAKey().IsMatch(item.Text)) problems.Add($"{where}: '{item.Text}' shows a key the texts lack");
            var laid = UiLayer.Fit(item, metrics);
            if (!laid.Fits)
            {
                float widest = laid.Lines.Max(line => metrics.Width(line, laid.Size));
                problems.Add($"{where}: '{item.Text}' at {laid.Size:0.#} px on {laid.Lines.Count} lines needs {widest:0} x {laid.Lines.Count * laid.Size * TextFit.LineSpacing:0} px in {item.Rect.Width:0} x {item.Rect.Height:0}");
            }
        }
        return count;
    }

    private static void ShowEveryScreen(World world)
    {
        foreach (var canvas in world.Components.OfType<Canvas>().ToList()) SwitchOn(canvas.Transform);
        world.Step(FrameSeconds);
        foreach (var group in world.Components.OfType<CanvasGroup>()) group.Alpha = 1f;
    }

    private static void SwitchOn(Transform node)
    {
        node.GameObject.SetActive(true);
        foreach (var child in node.Children) SwitchOn(child);
    }

    /// <summary>The texts that play writes, showing these figures: every text with places in it, and the result lines.</summary>
    private static void ShowChangingTexts(World world, object[] figures)
    {
        foreach (var text in world.Components.OfType<Text>())
        {
            if (text.Key.Length > 0 && text.Key != "hud.save_failing") text.Show(text.Key, figures);
        }
        world.FindFirstActive<SaveNotice>()!.GameObject.GetComponent<Text>()!.Show(SaveNotice.TextKey);
        var tally = world.FindFirstActive<ThrowTally>()!.Text;
        tally.Show(ThrowTally.HitsKey, figures);
        var summary = world.FindFirstActive<RunSummary>()!.Text;
        // The longest of the result lines in this language.
        summary.Show(new[] { RunSummary.ZonesKey, RunSummary.HitsKey, RunSummary.HitWithNoneKey, RunSummary.ShortKey }
            .MaxBy(key => world.Translations.Format(key, figures).Length)!, figures);
        foreach (var reward in world.Components.OfType<RewardDisplay>()) reward.ShowReward((int)figures[2] * 100);
        foreach (var level in world.Components.OfType<LevelNumber>()) level.Text.Show(LevelNumber.TextKey, figures[2]);
    }

    /// <summary>Settings that change nothing: only their texts are looked at.</summary>
    private sealed class StillSettings : IHostSettings
    {
        public float EffectsVolume { get; set; } = 1f;

        public float MusicVolume { get; set; } = 1f;

        public float TextScale { get; set; } = 1f;

        public bool MusicOn { get; set; } = true;

        public bool Fullscreen => false;

        public void ToggleFullscreen() { }

        public string FrameRateName => "settings.frame_rate_uncapped";

        public void StepFrameRate(int steps) { }

        public string Language { get; set; } = "";

        public void Save() { }
    }
}
