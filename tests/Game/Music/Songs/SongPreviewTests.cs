using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;

namespace Carrera.Tests.Game.Music.Songs;

/// <summary>Where a song's preview starts: the chart's own time, else just before its densest stretch.</summary>
public sealed class SongPreviewTests
{
    private static string Chart(string head, IEnumerable<float> times, string list = "dataBase") =>
        "{" + head + "\"" + list + "\":[" + string.Join(",", times.Select(t => "{\"generador\":0,\"time\":" + t.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"objeto\":0}")) + "]}";

    // Sparse notes every 2 s to 60 s, and a run of quarter seconds from 30 s to 40 s.
    private static readonly float[] Sparse = Enumerable.Range(0, 30).Select(i => i * 2f).ToArray();
    private static readonly float[] WithRun = Sparse.Concat(Enumerable.Range(0, 40).Select(i => 30f + i * 0.25f)).ToArray();

    [Theory]
    [InlineData("\"preview\":42.5,", 60f, 42.5f)]              // the chart's own time
    [InlineData("\"preview\":75,", 60f, 30f - SongPreview.LeadIn)]  // past the song's end: not taken
    [InlineData("\"preview\":-3,", 60f, 30f - SongPreview.LeadIn)]
    [InlineData("\"preview\":\"soon\",", 60f, 30f - SongPreview.LeadIn)]
    [InlineData("", 60f, 30f - SongPreview.LeadIn)]            // the densest stretch, a second early
    [InlineData("", 35f, 35f - SongPreview.Seconds)]           // but never so late that the stretch runs past the end
    public void The_preview_starts_at_the_charts_time_or_before_its_densest_stretch(string head, float length, float expected)
    {
        Assert.Equal(expected, SongPreview.StartOf(Chart(head, WithRun), ChartDensity.Normal, length), 3);
    }

    [Fact]
    public void The_density_chosen_has_its_own_densest_stretch_and_a_chart_of_one_list_uses_that_list()
    {
        var chart = "{\"dataBase\":[" + string.Join(",", Sparse.Select(t => "{\"time\":" + t + "}")) + "],\"dataBaseDificil\":["
            + string.Join(",", Enumerable.Range(0, 40).Select(i => "{\"time\":" + (10 + i * 0.25f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "}")) + "]}";
        Assert.Equal(10f - SongPreview.LeadIn, SongPreview.StartOf(chart, ChartDensity.Dificil, 60f), 3);
        Assert.Equal(0f, SongPreview.StartOf(chart, ChartDensity.Facil, 60f), 3);   // no easy list: the one list, evenly spread
        Assert.Equal(0f, SongPreview.StartOf("{\"dataBase\":[]}", ChartDensity.Normal, 60f));
    }
}
