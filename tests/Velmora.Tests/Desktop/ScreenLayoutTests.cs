/*
 * Lays out the shipped game's screens and the host's without opening a window, and inspects the
 * resulting draw items. Drawn brings the game to a state, sets the screen size, then opens the
 * pause, settings and controls screens in turn, collecting after each. The two theories filter
 * that list and name each offending item in one message. The last test reads the scene's Text
 * components instead, to reach texts not shown yet, and checks the enlarged text size.
 */
using Velmora.Desktop;
using Velmora.Desktop.Input;
using Velmora.Desktop.Rendering;
using Velmora.GameStream;
using Velmora.Platform.Hosting;
using Velmora.Platform.Input;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;
using Velmora.Tests.Game.Flow;
using Velmora.Tests.Game.Ui;

namespace Velmora.Tests.Desktop;

/// <summary>
/// The game's screens and the host's over them (the pause and settings screens), laid out at the smallest window,
/// at a handheld's 1280x800 and at other shapes: every text's capitals stand at least 9 pixels tall at the default
/// text size, in the font the window draws with, and every box is wholly on the screen.
/// </summary>
public sealed class ScreenLayoutTests
{
    private const float SmallestLetterPixels = 9f;
    /// <summary>
    /// The part of a font size that a capital letter's height takes up. Were it 0.7, a size of 13
    /// would give 9.1 pixels and pass, while 12 would give 8.4 and fail. An unreadable font throws
    /// here and so fails the whole class.
    /// </summary>
    private static readonly float CapitalShare = TextPainter.Rasterise().CapitalHeightShare() ?? throw new InvalidOperationException("the game's font cannot be read");

    public static TheoryData<GameStates, int, int> ReadingSizes => new()
    {
        { GameStates.InMenu, 640, 360 },
        { GameStates.InMenu, 1280, 800 },
        { GameStates.InGame, 640, 360 },
        { GameStates.InGame, 1280, 800 },
        { GameStates.Win, 640, 360 },
        { GameStates.Lose, 640, 360 },
    };

    [Theory]
    [MemberData(nameof(ReadingSizes))]
    public void No_letter_the_layout_gives_stands_under_nine_pixels(GameStates state, int width, int height)
    {
        // A draw item's font size is already in screen pixels, so only the capitals' share is
        // applied.
        var small = Drawn(state, width, height).Where(entry => entry.Item.Kind == UiDrawKind.Text && entry.Item.FontSize * CapitalShare < SmallestLetterPixels)
            .Select(entry => $"{entry.Where}: \"{entry.Item.Text}\" at {entry.Item.FontSize * CapitalShare:0.0} px").ToList();
        Assert.True(small.Count == 0, $"at {width}x{height} in {state}: {string.Join("; ", small)}");
    }

    public static TheoryData<GameStates, int, int> Shapes => new()
    {
        { GameStates.InMenu, 640, 360 },
        { GameStates.InMenu, 1024, 768 },
        { GameStates.InMenu, 1280, 800 },
        { GameStates.InMenu, 1680, 720 },
        { GameStates.InGame, 1024, 768 },
        { GameStates.InGame, 1680, 720 },
        { GameStates.Win, 1280, 800 },
        { GameStates.Lose, 1680, 720 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_box_stands_wholly_on_a_screen_of_any_shape(GameStates state, int width, int height)
    {
        // Half a pixel of overhang is allowed on each side: at width 640 a right edge at 640.5
        // passes. Only images are checked, not the extent of texts.
        var off = Drawn(state, width, height).Where(entry => entry.Item.Kind == UiDrawKind.Image)
            .Where(entry => entry.Item.Rect is var r && (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > width + 0.5f || r.Y + r.Height > height + 0.5f))
            .Select(entry => $"{entry.Where}: a box at {entry.Item.Rect}").ToList();
        Assert.True(off.Count == 0, $"at {width}x{height} in {state}: {string.Join("; ", off)}");
    }

    /// <summary>What the game draws in the state on a screen of the size, and the host's screens over it: none, pause, settings.</summary>
    private static List<(string Where, UiDrawItem Item)> Drawn(GameStates state, int width, int height)
    {
        var (session, _) = ShippedStates.Reach(state, dataDirectory: null);
        // Here the underscore is a real variable, declared so that the session is disposed when
        // the method returns.
        using var _ = session;
        // The size is set before the host's screens are made and anything is collected, as the
        // layout follows from it.
        var world = session.World;
        (world.ScreenWidth, world.ScreenHeight) = (width, height);
        var pause = new GamePause(world, session.Game.Controls);
        using var screens = new PauseScreens(world, session.Game.Controls, pause, new PauseScreensTests.Settings(), GameStartup.UiReferenceSize, PauseScreensTests.Prompts(), []);
        // A step without input, so that the first collection shows what the host draws while the
        // game is not paused.
        screens.Step(0f, [], default);

        var drawn = new List<(string Where, UiDrawItem Item)>();
        Collect(world, "game", drawn);
        Collect(screens.Screens, "screens over the game", drawn);
        screens.Step(0f, [], new ActionFrame(0f, InputActions.Pause));
        Collect(screens.Screens, "pause screen", drawn);
        // The selection starts at the top, so an entry at index 2 takes two steps down. If the
        // entry is missing, IndexOf gives -1, no step is made and Confirm acts on the wrong entry.
        for (int i = 0; i < screens.ShownEntries.ToList().IndexOf("Settings"); i++) screens.Step(0f, [], new ActionFrame(0f, InputActions.NavigateDown));
        screens.Step(0f, [], new ActionFrame(0f, InputActions.Confirm));
        // Without this check a wrong turn in the menu would be collected as the settings screen,
        // and its layout would go untested.
        Assert.True(screens.IsSettingsOpen);
        Collect(screens.Screens, "settings screen", drawn);
        // ShownEntries now lists the settings screen's entries, so the count starts again from its
        // top.
        for (int i = 0; i < screens.ShownEntries.ToList().IndexOf("Controls"); i++) screens.Step(0f, [], new ActionFrame(0f, InputActions.NavigateDown));
        screens.Step(0f, [], new ActionFrame(0f, InputActions.Confirm));
        Assert.True(screens.IsControlsOpen);
        Collect(screens.Screens, "controls page", drawn);
        return drawn;
    }

    [Fact]
    public void Every_text_of_the_scene_reads_at_the_smallest_window_even_those_not_shown_yet_and_the_text_size_enlarges_them()
    {
        var (session, _) = ShippedStates.Reach(GameStates.InMenu, dataDirectory: null);
        using var _ = session;
        var world = session.World;
        (world.ScreenWidth, world.ScreenHeight) = (640, 360);
        // Components keep their font sizes in reference pixels, unlike draw items, and this factor
        // depends on the screen size set just above.
        float pixelsPerReferencePixel = Canvas.PixelsPerReferencePixel(world);
        var small = world.Components.OfType<Text>().Where(text => text.FontSize * pixelsPerReferencePixel * CapitalShare < SmallestLetterPixels)
            .Select(text => $"\"{text.Value}\" ({text.GameObject.Name})").ToList();
        Assert.True(small.Count == 0, string.Join("; ", small));

        // A text size kept from before takes hold as the host's screens open, over the game and on them alike.
        float smallest = SmallestDrawn(world);
        var kept = new PauseScreensTests.Settings { TextScale = UiSystem.LargestTextScale };
        // Constructing the screens is enough to apply the kept size; no step is taken before the
        // checks.
        using var screens = new PauseScreens(world, session.Game.Controls, new GamePause(world, session.Game.Controls), kept, GameStartup.UiReferenceSize, PauseScreensTests.Prompts(), []);
        // The game's own texts must grow by exactly the kept factor, compared to three decimals,
        // and the host's UI must carry the same factor.
        Assert.Equal(smallest * UiSystem.LargestTextScale, SmallestDrawn(world), 3);
        Assert.Equal(UiSystem.LargestTextScale, screens.Screens.Ui.TextScale);
    }

    private static float SmallestDrawn(World world)
    {
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        // Min throws when there is no text at all, so an empty screen cannot pass for a readable
        // one.
        return items.Where(item => item.Kind == UiDrawKind.Text).Min(item => item.FontSize);
    }

    /// <summary>
    /// Adds to the list and tags each item with its screen, so that a failure can say where the
    /// item was drawn.
    /// </summary>
    private static void Collect(World world, string where, List<(string, UiDrawItem)> drawn)
    {
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawItems(items);
        drawn.AddRange(items.Select(item => (where, item)));
    }
}
