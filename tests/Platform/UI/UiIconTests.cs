/*
 * Checks how UiIcon.FromPixels turns rows of text marks into one byte per cell, and which grids it
 * refuses.
 */
using Carrera.Platform.UI;

namespace Carrera.Tests.Platform.UI;

public class UiIconTests
{
    [Fact]
    public void A_pixel_icon_keeps_its_grid_top_row_first()
    {
        var icon = UiIcon.FromPixels("t", "#+.", " ##");
        Assert.Equal((3, 2), (icon.PixelWidth, icon.PixelHeight));
        // "#+." gives 255, 128, 0 and " ##" gives 0, 255, 255: a space counts as empty just as a
        // dot does.
        Assert.Equal(new byte[] { 255, 128, 0, 0, 255, 255 }, icon.Pixels);
    }

    [Theory]
    [InlineData("##|#")]      // ragged
    [InlineData("#x")]        // a mark that means nothing
    [InlineData("")]          // an empty row
    [InlineData(null)]        // no rows at all
    public void A_pixel_grid_that_is_not_a_clean_rectangle_of_known_marks_is_refused(string? rows) =>
        Assert.Throws<ArgumentException>(() => UiIcon.FromPixels("bad", rows == null ? [] : rows.Split('|')));
}
