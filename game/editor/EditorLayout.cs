using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.UI;

namespace Carrera.Game.Editor;

/// <summary>Where the editor's parts stand on the portrait canvas (reference pixels, origin bottom left).</summary>
public static class EditorLayout
{
    public const float TimelineBottom = 150f, TimelineTop = 832f;
    /// <summary>The cursor's line: the song moment under it is the cursor's time; later moments stand above it.</summary>
    public const float CursorY = 300f;
    public const float WaveLeft = 12f, WaveWidth = 92f;
    public const float LanesLeft = 112f, LaneWidth = 84f;
    public const float LanesRight = LanesLeft + LaneWidth * ChartRules.Lanes;
    public const float StripX = 514f, StripWidth = 44f;
    /// <summary>A drag longer than this (in pixels) makes a hold, or moves, or draws a box; shorter is a click.</summary>
    public const float DragPixels = 18f;
    public const float NoteHeight = 18f;

    public static float LaneX(int lane) => LanesLeft + LaneWidth * (lane + 0.5f);

    public static float TimelineHeight => TimelineTop - TimelineBottom;

    public static float CentreX => CanvasSize.Width / 2f;
}
