using Raylib_cs;

namespace Velmora.Desktop.Input;

/// <summary>The keys that confirm, shared by the game's controls and the host's menus.</summary>
internal static class ConfirmKeys
{
    public static bool IsAltDown => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Space or Enter pressed in this frame; Alt+Enter belongs to the window (fullscreen) instead.</summary>
    public static bool Pressed() =>
        Raylib.IsKeyPressed(KeyboardKey.Space) || (!IsAltDown && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
}
