using Korvex.Media.Ui;

namespace Korvex.Media.Tests.Ui;

public class WorldLabelFadeTests
{
    [Theory]
    // A plate 0.45 m high may fill a tenth of a 60° view: whole from 3.9 m off, half at 3.1 m, gone by 2.6 m.
    [InlineData(0.1f, 60f, 40f, 1f)]
    [InlineData(0.1f, 60f, 3.9f, 1f)]
    [InlineData(0.1f, 60f, 3.12f, 0.5f)]
    [InlineData(0.1f, 60f, 2.6f, 0f)]
    [InlineData(0.1f, 60f, 0.2f, 0f)]
    [InlineData(0.1f, 60f, 0f, 0f)]
    [InlineData(0.1f, 60f, -1f, 0f)]
    // A narrower view magnifies: at 30° the same plate is gone nearer than 5.6 m and whole only from 8.4 m.
    [InlineData(0.1f, 30f, 5f, 0f)]
    [InlineData(0.1f, 30f, 8.5f, 1f)]
    // Without a bound a label is drawn at any size, in front of the lens too.
    [InlineData(0f, 60f, 0f, 1f)]
    [InlineData(0f, 60f, 0.5f, 1f)]
    public void A_label_fades_out_as_it_comes_near_enough_to_fill_more_of_the_view_than_it_may(float mostOfView, float fieldOfView, float distance, float shown)
    {
        var label = new WorldLabel { Height = 0.45f, MostOfView = mostOfView };
        Assert.Equal(shown, label.Visibility(distance, fieldOfView), 0.02f);
    }
}
