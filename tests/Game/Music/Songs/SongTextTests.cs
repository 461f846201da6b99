using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Songs;

namespace Carrera.Tests.Game.Music.Songs;

/// <summary>How a song's name is written on the screen and in the log: control characters as C#-style escapes, all else as it is.</summary>
public sealed class SongTextTests
{
    [Theory]
    [InlineData("Tema Uno", "Tema Uno")]
    [InlineData("Canción ñandú ♪ 音楽", "Canción ñandú ♪ 音楽")]
    [InlineData("C:\\no\\escape", "C:\\no\\escape")]   // a backslash is kept: it cannot forge a line
    [InlineData("a\nsongs: forged", "a\\nsongs: forged")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[31mred", "\\u001B[31mred")]
    [InlineData("nul\0", "nul\\u0000")]
    [InlineData("del\u007f next\u0085", "del\\u007F next\\u0085")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    [InlineData("\u202Eevil.wav", "\\u202Eevil.wav")]   // a right-to-left override would turn the row around
    [InlineData("\u2066isolated\u2069", "\\u2066isolated\\u2069")]
    [InlineData("", "")]
    public void Control_characters_are_escaped_and_every_other_character_kept(string name, string shown)
    {
        Assert.Equal(shown, SongText.Shown(name));
        Assert.Equal(shown, SongText.Shown(shown));   // shown once is shown for good
    }
}
