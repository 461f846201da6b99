using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Carrera.Desktop.Input;

/// <summary>
/// The mouse buttons as the window library hears them, edge by edge. Raylib keeps one state per button and
/// compares it once a frame, so a press and release that both arrive between two frames (a touchpad tap, a
/// quick click) leave no trace. Here the GLFW button callback inside the bundled Raylib library is chained:
/// every press and release goes into a small queue, in order, and is then passed on to Raylib's own callback,
/// which keeps working as before. Where the callback cannot be reached the queue stays off and the host reads
/// Raylib's per-frame state.
/// </summary>
public static unsafe class MouseButtonEvents
{
    public const int Capacity = 64;

    private static readonly int[] Buttons = new int[Capacity];
    private static readonly bool[] Presses = new bool[Capacity];
    private static int _head, _count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    /// <summary>True once the callback is in place: button edges then come from <see cref="TryPeek"/>.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Chains the callback on the open window; false (and a reason) where it cannot be reached.</summary>
    public static bool Install(out string why)
    {
        why = "";
        if (Installed) return true;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) { why = "the window has no native handle"; return false; }
        nint library;
        try { library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null); }
        catch (DllNotFoundException e) { why = e.Message; return false; }
        var set = NativeSymbols.Find(library, "GetWindowHandle", "glfwSetMouseButtonCallback");
        if (set == 0) { why = "the window library's button callback cannot be found"; return false; }
        var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)set;
        _previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        Clear();
        Installed = true;
        return true;
    }

    /// <summary>The oldest edge waiting (the button and whether it went down), left in the queue until <see cref="Drop"/>.</summary>
    public static bool TryPeek(out int button, out bool press)
    {
        button = 0;
        press = false;
        if (_count == 0) return false;
        button = Buttons[_head];
        press = Presses[_head];
        return true;
    }

    public static void Drop()
    {
        if (_count == 0) return;
        _head = (_head + 1) % Capacity;
        _count--;
    }

    public static void Clear() => _head = _count = 0;

    /// <summary>Feeds an edge as the window library would; for tests of the feeder.</summary>
    public static void Push(int button, bool press)
    {
        // A queue that nobody empties (a stalled frame) keeps the oldest edges, which are the ones in order.
        if (_count == Capacity) return;
        int i = (_head + _count) % Capacity;
        Buttons[i] = button;
        Presses[i] = press;
        _count++;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW_RELEASE is 0, GLFW_PRESS 1.
        if (action is 0 or 1) Push(button, action == 1);
        if (_previous != null) _previous(window, button, action, mods);
    }
}
