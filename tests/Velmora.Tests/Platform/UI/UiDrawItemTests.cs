/*
 * Checks what the UI hands over for drawing and which points it covers. Each test builds canvases
 * and widgets in a World, calls Draw to collect the items, and compares their order, pixels,
 * colours and looks. Filled gives an image a number that comes back as the red part of its colour,
 * so Describe can tell images apart. One list is reused by the Draw calls, so a later call
 * replaces what an earlier result showed.
 */
using System.Numerics;
using Velmora.Platform.Rendering;
using Velmora.Platform.Scene;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.UI;

public sealed class UiDrawItemTests : IDisposable
{
    private readonly World _world = new() { Ui = { ReferenceSize = UiFixture.ReferenceSize } };
    private readonly List<UiDrawItem> _items = new();

    public void Dispose() => _world.Dispose();

    private List<UiDrawItem> Draw()
    {
        _world.Ui.CollectDrawItems(_items);
        return _items;
    }

    private static string Describe(UiDrawItem item) => item.Kind == UiDrawKind.Text ? item.Text : $"image {item.Color.R}";

    [Fact]
    public void Canvases_draw_by_sort_order_then_creation_and_widgets_in_hierarchy_order()
    {
        var hud = _world.Canvas("Hud", sortOrder: 1);
        var menu = _world.Canvas("Menu");
        // Popup is a child of Menu, yet its own sort order places it last, apart from its parent's
        // widgets.
        var popup = _world.Canvas("Popup", sortOrder: 5, parent: menu.Transform);
        var overlay = _world.Canvas("Overlay", sortOrder: 1);
        hud.Box("Coins", 100, 40).Filled(1);
        overlay.Box("Flash", 100, 40).Filled(2);
        var panel = menu.Box("Panel", 600, 400);
        panel.Filled(3);
        panel.Box("Title", 400, 80).AddComponent<Text>().Value = "Velmora";
        // This widget and the next two must yield no item: an inactive object, a disabled image
        // and a text without a value.
        panel.Box("Hidden", 10, 10).Filled(4).GameObject.SetActive(false);
        panel.Box("Off", 10, 10).Filled(5).Enabled = false;
        panel.Box("Blank", 10, 10).AddComponent<Text>();
        menu.Box("Footer", 600, 40).Filled(6);
        popup.Box("Dialog", 300, 200).Filled(7);

        Assert.Equal(["image 3", "Velmora", "image 6", "image 1", "image 2", "image 7"], Draw().Select(Describe));

        // Raising Hud to 9 moves it behind Overlay in the list, so it is drawn last, and the
        // inactive popup drops out.
        hud.GetComponent<Canvas>()!.SortOrder = 9;
        popup.SetActive(false);
        Assert.Equal(["image 3", "Velmora", "image 6", "image 2", "image 1"], Draw().Select(Describe));
    }

    [Fact]
    public void Items_carry_screen_pixels_group_alpha_font_size_and_button_looks()
    {
        _world.ScreenWidth = 2560;
        _world.ScreenHeight = 1440;
        var panel = _world.Canvas("Menu").Box("Panel", 600, 400);
        // The 2560 x 1440 screen doubles reference pixels and this scale takes three quarters, so
        // lengths in the panel grow by 1.5: 600 x 400 becomes 900 x 600, and the title's offset of
        // 100 becomes 150.
        panel.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.Filled(1);
        var title = panel.Box("Title", 400, 80, y: 100);
        title.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var text = title.AddComponent<Text>();
        text.Value = "Velmora";
        text.FontSize = 40f;
        text.Alignment = TextAlignment.Left;
        var play = panel.Box("Play", 200, 80, y: -100);
        play.Filled(2);
        var button = play.AddComponent<Button>();

        var items = Draw();
        Assert.Equal(new ScreenRectangle(1280 - 450, 720 - 300, 900, 600), items[0].Rect);
        // Half of 255 is 127.5, rounded to 128. The title lies in two groups of 0.5, so its alpha
        // is 0.25 * 255 = 63.75, rounded to 64.
        Assert.Equal(new Color(1, 0, 0, 128), items[0].Color);
        Assert.Equal(new ScreenRectangle(1280 - 300, 720 + 150 - 60, 600, 120), items[1].Rect);
        Assert.Equal(64, items[1].Color.A);
        Assert.Equal(40f * 2f * 0.75f, items[1].FontSize);
        Assert.Equal(TextAlignment.Left, items[1].Alignment);
        Assert.True(items[2].LooksInteractable);

        button.Interactable = false;
        Assert.False(Draw()[2].LooksInteractable);
    }

    [Fact]
    public void Groups_multiply_alpha_and_and_interactable_unless_disabled()
    {
        var outer = _world.Canvas("Menu").Box("Outer", 600, 400);
        var outerGroup = outer.AddComponent<CanvasGroup>();
        var inner = outer.Box("Inner", 300, 200);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        inner.Filled(1);
        var button = inner.AddComponent<Button>();

        outerGroup.Alpha = 0.5f;
        innerGroup.Alpha = 0.4f;
        // 0.5 * 0.4 * 255 = 51. Once the outer group is disabled it no longer counts, which leaves
        // 0.4 * 255 = 102.
        Assert.Equal(51, Draw()[0].Color.A);

        outerGroup.Interactable = false;
        Assert.False(button.LooksInteractable);
        outerGroup.Enabled = false;
        Assert.True(button.LooksInteractable);
        Assert.Equal(102, Draw()[0].Color.A);

        // Fully transparent widgets are left out of the list rather than drawn with alpha 0.
        innerGroup.Alpha = 0f;
        Assert.Empty(Draw());
    }

    [Theory]
    [InlineData(640f, 360f, true)]
    [InlineData(640f, 600f, false)]
    [InlineData(100f, 360f, false)]
    [InlineData(1100f, 360f, true)]
    [InlineData(10f, 10f, false)]
    public void Images_and_buttons_in_blocking_groups_cover_the_game(float x, float y, bool covered)
    {
        // The centre point hits Panel's image and (1100, 360) hits Pause, a button without an
        // image; both cover the game. Label is text, which does not, and Hint has an image but its
        // group lets input through. The point (10, 10) lies outside every box.
        var canvas = _world.Canvas("Hud");
        canvas.Box("Panel", 200, 200).Filled(1);
        canvas.Box("Label", 200, 200, y: 240).AddComponent<Text>().Value = "Score";
        var passThrough = canvas.Box("Hint", 200, 200, x: -540);
        passThrough.Filled(2);
        passThrough.AddComponent<CanvasGroup>().BlocksInput = false;
        canvas.Box("Pause", 100, 100, x: 460).AddComponent<Button>();

        Assert.Equal(covered, _world.Ui.IsOverBlockingUi(new Vector2(x, y)));
    }
}
