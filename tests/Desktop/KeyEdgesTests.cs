using Carrera.Desktop.Input;
using Carrera.Platform.Input;
using Carrera.Tests.Game.Editor;

namespace Carrera.Tests.Desktop;

/// <summary>
/// Keys typed faster than the frames come, as on a slow frame: every press still reaches the game, and a chord's
/// modifier is still held when its key goes down. Fed through the host's key edges into the editor's real loop.
/// </summary>
public sealed class KeyEdgesTests
{
    private static readonly Func<Key, bool> NothingHeld = static _ => false;

    [Fact]
    public void A_chord_pressed_and_let_go_between_two_frames_still_finds_its_modifier_held()
    {
        using var f = new EditorFixture();
        var keys = new KeyEdges();
        f.Click(f.At(1.0, 0));
        // Ctrl down, S down, S up, Ctrl up, all before the next frame: the window no longer holds either.
        keys.Heard(Key.LeftControl);
        keys.Heard(Key.S);
        keys.Feed(f.H.Input, NothingHeld);
        f.H.Step();
        Assert.True(f.H.Logged("editor: saved mine.json (1 notes)"));
        // The next frame lets both go.
        keys.Feed(f.H.Input, NothingHeld);
        f.H.Step();
        Assert.False(f.H.Input.GetKey(Key.LeftControl) || f.H.Input.GetKey(Key.S));
        // S without Ctrl would have stepped the snap on from quarter beats.
        Assert.Equal(4, f.Model.Division);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    public void Presses_of_one_key_between_two_frames_each_reach_the_game_in_frames_of_their_own(int presses)
    {
        using var f = new EditorFixture();
        var keys = new KeyEdges();
        f.Editor.SetCursor(0);
        double step = 60.0 / f.Model.Tempo.Bpm / f.Model.Division;
        // The key is still down after its last press, as a key held after a quick run of taps is.
        for (int i = 0; i < presses; i++) keys.Heard(Key.Up);
        for (int frame = 0; frame < presses + 2; frame++)
        {
            keys.Feed(f.H.Input, static k => k == Key.Up);
            f.H.Step();
        }
        Assert.Equal(presses * step, f.Model.Cursor, 6);
        Assert.True(f.H.Input.GetKey(Key.Up));
    }

    [Fact]
    public void Letting_everything_go_drops_the_presses_still_waiting()
    {
        using var f = new EditorFixture();
        var keys = new KeyEdges();
        f.Editor.SetCursor(0);
        for (int i = 0; i < 3; i++) keys.Heard(Key.Up);
        keys.Feed(f.H.Input, NothingHeld);
        f.H.Step();
        keys.Clear();
        f.H.Input.ReleaseAll();
        for (int frame = 0; frame < 4; frame++)
        {
            keys.Feed(f.H.Input, NothingHeld);
            f.H.Step();
        }
        Assert.Equal(60.0 / f.Model.Tempo.Bpm / f.Model.Division, f.Model.Cursor, 6);
    }
}
