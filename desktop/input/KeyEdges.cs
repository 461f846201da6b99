using Carrera.Platform.Input;

namespace Carrera.Desktop.Input;

/// <summary>
/// Turns the window's key presses, heard between two frames, into the game's key edges for the next frame. A key
/// pressed and let go between two frames is held for the frame it went down in and let go in the next, as a quick
/// click of a mouse button is, so a chord typed faster than a frame (Ctrl+S on a slow frame) still finds Ctrl held
/// when S goes down. A key pressed twice between two frames goes down once in the first and again in the next, so
/// neither press is lost. Allocates nothing.
/// </summary>
public sealed class KeyEdges
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _pressedNow = new bool[(int)Key.Count];
    /// <summary>Presses heard and not yet given to the game, oldest first.</summary>
    private readonly Key[] _pending = new Key[32];
    private int _pendingCount;

    /// <summary>A press heard since the last frame, in the order heard. Beyond 32 waiting presses the rest are dropped.</summary>
    public void Heard(Key key)
    {
        if (key <= Key.None || key >= Key.Count || _pendingCount == _pending.Length) return;
        _pending[_pendingCount++] = key;
    }

    /// <summary>Gives this frame's edges to <paramref name="input"/>; <paramref name="isDown"/> says which keys the window holds down now.</summary>
    public void Feed(InputState input, Func<Key, bool> isDown)
    {
        Array.Clear(_pressedNow);
        int kept = 0;
        for (int i = 0; i < _pendingCount; i++)
        {
            var key = _pending[i];
            // The key's second press in a frame waits for the next one.
            if (_pressedNow[(int)key]) { _pending[kept++] = key; continue; }
            // Still held from an earlier frame: let go and pressed again, both in this one.
            if (_held[(int)key]) input.KeyUp(key);
            input.KeyDown(key);
            _held[(int)key] = true;
            _pressedNow[(int)key] = true;
        }
        _pendingCount = kept;
        for (int i = 1; i < _held.Length; i++)
        {
            if (!_held[i] || _pressedNow[i] || isDown((Key)i)) continue;
            input.KeyUp((Key)i);
            _held[i] = false;
        }
    }

    /// <summary>Everything is let go (the window lost focus): nothing held, nothing waiting.</summary>
    public void Clear()
    {
        Array.Clear(_held);
        Array.Clear(_pressedNow);
        _pendingCount = 0;
    }
}
