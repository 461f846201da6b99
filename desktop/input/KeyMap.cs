using Carrera.Platform.Input;
using Raylib_cs;

namespace Carrera.Desktop.Input;

/// <summary>Which Raylib key stands for each of the game's keys.</summary>
public static class KeyMap
{
    private static readonly KeyboardKey[] ToRaylib = Build();

    public static KeyboardKey Raylib(Key key) => (uint)key < (uint)ToRaylib.Length ? ToRaylib[(int)key] : KeyboardKey.Null;

    /// <summary>The game key for a Raylib key, or <see cref="Key.None"/>. The keypad's Enter counts as Enter, Delete as Backspace.</summary>
    public static Key Game(KeyboardKey key)
    {
        if (key == KeyboardKey.KpEnter) return Key.Enter;
        // The game has one erase key: Delete is Backspace.
        if (key == KeyboardKey.Delete) return Key.Backspace;
        for (int i = 1; i < ToRaylib.Length; i++)
            if (ToRaylib[i] == key) return (Key)i;
        return Key.None;
    }

    private static KeyboardKey[] Build()
    {
        var m = new KeyboardKey[(int)Key.Count];
        m[(int)Key.Left] = KeyboardKey.Left;
        m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.Up] = KeyboardKey.Up;
        m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.PageUp] = KeyboardKey.PageUp;
        m[(int)Key.PageDown] = KeyboardKey.PageDown;
        return m;
    }
}
