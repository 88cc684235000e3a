/*
 * Covers how button prompts reach the player: GamepadGlyphs packs a button and a layout into a
 * single character and reads it back, InputPrompts names a control for the device in use, and
 * GamepadNames guesses a layout from a pad's name. InputPrompts depends on a ControlMap for its
 * bindings and raises Version when a shown prompt may have changed, so the second test is one
 * sequence whose order matters.
 */
using Velmora.Platform.Input;

namespace Velmora.Tests.Platform.Input;

public sealed class InputPromptsTests
{
    [Fact]
    public void Every_button_of_every_layout_travels_in_a_text_as_its_own_glyph_and_plain_letters_are_none()
    {
        // Shared by all layouts, so Add returns false if two buttons, or one button in two
        // layouts, were given the same character.
        var seen = new HashSet<char>();
        foreach (var layout in Enum.GetValues<GamepadLayout>())
        {
            foreach (var button in Enum.GetValues<GamepadButtons>().Where(button => button != GamepadButtons.None))
            {
                char glyph = GamepadGlyphs.Of(button, layout);
                Assert.True(seen.Add(glyph));
                Assert.True(GamepadGlyphs.TryRead(glyph, out var read, out var readLayout));
                Assert.Equal((button, layout), (read, readLayout));
                Assert.NotEqual("", GamepadGlyphs.LookOf(button, layout).Label);
            }
        }
        // The lowest and highest glyphs seen must be First and Last, which keeps the two constants
        // in step when a button or layout is added.
        Assert.Equal(GamepadGlyphs.First, seen.Min());
        Assert.Equal(GamepadGlyphs.Last, seen.Max());
        Assert.False(GamepadGlyphs.TryRead('A', out _, out _));
        // The character just past Last must be refused, which pins the upper end of the range.
        Assert.False(GamepadGlyphs.TryRead((char)(GamepadGlyphs.Last + 1), out _, out _));
    }

    [Fact]
    public void A_prompt_names_the_first_binding_of_the_device_used_and_every_change_is_seen()
    {
        // Throw has two keys, 7 and 8, so the prompt "K7" proves that the first binding is the one
        // named.
        var map = new ControlMap(control => control == Control.Throw ? [7, 8] : [], key => $"K{key}");
        var prompts = new InputPrompts();
        Assert.Equal("", prompts.NameOf(Control.Throw));
        prompts.Map = map;
        // Taken after the map is set, so setting it is not part of the count checked below.
        int version = prompts.Version;

        prompts.Use(InputDevice.Keyboard);
        Assert.Equal("K7", prompts.NameOf(Control.Throw));
        Assert.Equal("", prompts.NameOf(Control.Mute));
        prompts.UsePad(GamepadLayout.Nintendo);
        Assert.Equal(GamepadGlyphs.Of(GamepadButtons.FaceLeft, GamepadLayout.Nintendo).ToString(), prompts.NameOf(Control.Throw));
        // The button is rebound in the map, not through the prompts, and then the same layout is
        // reported again.
        map.SetButtons(Control.Throw, GamepadButtons.RightTrigger);
        prompts.UsePad(GamepadLayout.Nintendo);
        // Four calls follow the reading of the version, but it rises by three, so Version counts
        // changes and not calls.
        Assert.Equal(version + 3, prompts.Version);
        Assert.Equal("ZR", GamepadNames.Of(GamepadButtons.RightTrigger, prompts.Layout));
    }

    /// <summary>
    /// The last row has no known maker in its name and falls back to the Xbox layout.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", GamepadLayout.Xbox)]
    [InlineData("Sony Interactive Entertainment Wireless Controller (DualShock 4)", GamepadLayout.PlayStation)]
    [InlineData("PS5 Controller", GamepadLayout.PlayStation)]
    [InlineData("Nintendo Switch Pro Controller", GamepadLayout.Nintendo)]
    [InlineData("Generic USB Joystick", GamepadLayout.Xbox)]
    public void A_pads_name_tells_its_layout(string name, GamepadLayout layout) => Assert.Equal(layout, GamepadNames.LayoutOf(name));
}
