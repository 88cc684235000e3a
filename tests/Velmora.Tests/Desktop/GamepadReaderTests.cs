using Raylib_cs;
using Velmora.Desktop.Input;
using Velmora.Platform.Diagnostics;
using Velmora.Platform.Input;

namespace Velmora.Tests.Desktop;

/// <summary>The host's pad reader over pads plugged in and out, as the window library reports them.</summary>
public sealed class GamepadReaderTests
{
    [Fact]
    public void Pads_plugged_in_and_out_are_followed_and_what_a_pad_holds_as_it_comes_or_goes_does_nothing()
    {
        var log = new List<string>();
        Log.SetSink((_, line) => log.Add(line));
        try
        {
            var pads = new FakePads();
            var reader = new GamepadReader(pads, new ControlMap(KeyboardActions.DefaultKeys, KeyboardActions.NameOf));
            Assert.Equal(default, reader.Poll());
            Assert.False(reader.IsConnected);

            pads.Plugged[2] = "Sony Interactive Entertainment DualSense Wireless Controller";
            pads.Held.Add(GamepadButton.RightFaceDown);
            Assert.Equal(InputActions.None, reader.Poll().Pressed);
            Assert.Equal((true, GamepadLayout.PlayStation), (reader.IsConnected, reader.Layout));
            Assert.Contains(log, line => line.Contains("slot 2, shown with PlayStation buttons"));

            pads.Held.Clear();
            reader.Poll();
            pads.Held.Add(GamepadButton.RightFaceDown);
            // The window library's stick y points down: pushed up, the stick moves up a menu.
            pads.Axes[GamepadAxis.LeftY] = -1f;
            pads.Axes[GamepadAxis.LeftX] = float.NaN;
            var frame = reader.Poll();
            Assert.Equal(InputActions.Confirm | InputActions.NavigateUp, frame.Pressed);
            Assert.Equal(0f, frame.Steer);
            Assert.Equal(GamepadButtons.FaceDown, reader.Pressed);

            pads.Plugged[2] = null;
            Assert.Equal(default, reader.Poll());
            Assert.True(reader.WasUnplugged);
            Assert.False(reader.IsConnected);

            pads.Plugged[0] = "Nintendo Switch Pro Controller";
            Assert.Equal(InputActions.None, reader.Poll().Pressed);
            Assert.False(reader.WasUnplugged);
            Assert.Equal(GamepadLayout.Nintendo, reader.Layout);
            pads.Release();
            reader.Poll();
            pads.Held.Add(GamepadButton.MiddleRight);
            Assert.Equal(InputActions.Pause, reader.Poll().Pressed);
        }
        finally
        {
            Log.SetSink(null);
        }
    }
}
