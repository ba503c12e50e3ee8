using System.Numerics;
using Engine.Testing;

namespace Engine.Ui.Tests;

public class LabelFitTests
{
    // With the fixed metrics a line is as tall as the size, and this title takes three lines of a
    // 160-wide box until size 16: three lines fit the 60-high box from size 20 down. The size steps
    // down from 40 by 1.6.
    [Theory]
    [InlineData(false, 10f, 40f)]
    [InlineData(true, 10f, 19.2f)]
    [InlineData(true, 30f, 30f)]
    public void Best_fit_shrinks_the_text_into_its_box_down_to_the_minimum(bool bestFit, float minimum, float expected)
    {
        using var ui = new UiScene();
        var label = ui.Add<UiLabel>("title", Vector2.Zero, new(160, 60));
        label.Text = "Skeleton animation 骨骼动画";
        label.FontSize = 40f;
        label.BestFit = bestFit;
        label.MinFontSize = minimum;

        var sizes = label.Glyphs.Select(g => g.Size).Distinct().ToList();

        Assert.Equal(expected, Assert.Single(sizes), 1);
        if (bestFit && minimum < expected)
        {
            Assert.True(label.PreferredHeight <= 60f, $"{label.PreferredHeight} tall");
            Assert.All(label.Glyphs, g => Assert.InRange(g.Box.XMax, -80.5f, 80.5f));
        }
    }
}
