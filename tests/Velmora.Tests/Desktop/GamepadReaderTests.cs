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
            // Counted as a pad, but it reports nothing: a real pad plugged in beside it plays all the same.
            pads.Plugged[0] = "Motion Sensors";
            Assert.Equal(default, reader.Poll());
            Assert.True(reader.IsConnected);

            pads.Plugged[2] = "Sony Interactive Entertainment DualSense Wireless Controller";
            pads.Held[2].Add(GamepadButton.RightFaceDown);
            Assert.Equal(InputActions.None, reader.Poll().Pressed);
            Assert.False(reader.WasUsed);
            Assert.Contains(log, line => line.Contains("slot 2, shown with PlayStation buttons"));

            pads.Held[2].Clear();
            reader.Poll();
            pads.Held[2].Add(GamepadButton.RightFaceDown);
            // The window library's stick y points down: pushed up, the stick moves up a menu.
            pads.Axes[2][GamepadAxis.LeftY] = -1f;
            pads.Axes[2][GamepadAxis.LeftX] = float.NaN;
            var frame = reader.Poll();
            Assert.Equal(InputActions.Confirm | InputActions.NavigateUp, frame.Pressed);
            Assert.Equal(0f, frame.Steer);
            Assert.Equal((GamepadButtons.FaceDown, true, GamepadLayout.PlayStation), (reader.Pressed, reader.WasUsed, reader.Layout));

            pads.Plugged[2] = null;
            Assert.Equal(default, reader.Poll());
            Assert.True(reader.WasUnplugged);

            pads.Plugged[3] = "Nintendo Switch Pro Controller";
            Assert.Equal(InputActions.None, reader.Poll().Pressed);
            Assert.False(reader.WasUnplugged);
            pads.Held[3].Add(GamepadButton.MiddleRight);
            Assert.Equal(InputActions.Pause, reader.Poll().Pressed);
            Assert.Equal(GamepadLayout.Nintendo, reader.Layout);
            // The pad plugged in again comes back without its old buttons.
            pads.Plugged[2] = "Sony Interactive Entertainment DualSense Wireless Controller";
            Assert.Equal(InputActions.None, reader.Poll().Pressed);
        }
        finally
        {
            Log.SetSink(null);
        }
    }
}
