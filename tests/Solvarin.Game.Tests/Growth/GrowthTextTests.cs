/*
 * Pins the exact wording of the growth captions: decisions, scene times, and the labels of the two
 * records being compared.
 */
using Solvarin.Core;

namespace Solvarin.Game.Tests.Growth;

public class GrowthTextTests
{
    [Theory]
    [InlineData(0.55f, false, "55% を送り出す")]
    [InlineData(0.8f, false, "80% を送り出す")]
    [InlineData(0.3f, false, "30% を送り出す")]
    [InlineData(0.675f, false, "67.5% を送り出す")]
    [InlineData(0.55f, true, "兵をためて、待つ")]
    public void DecisionCaption(float ratio, bool hold, string expected) =>
        Assert.Equal(expected, GrowthText.DecisionCaption(new Move { From = 0, To = 2, Ratio = ratio, Hold = hold }));

    [Fact]
    public void NoDecisionHasItsOwnCaption() => Assert.Equal("出撃できる判断なし", GrowthText.DecisionCaption(null));

    [Fact]
    public void CaptionsOfScenesAndSamples()
    {
        var scene = new Match(2, 2 * 137 + 2041);
        // 301 steps at 30 a second are about 10.03 seconds, shown as 10 in the short label and
        // 10.0 in the caption.
        for (var i = 0; i < 301; i++)
            scene.Step();
        Assert.Equal("10秒の海", GrowthText.SampleLabel(scene));
        Assert.Equal("止めた局面  ·  先手の岬  /  10.0秒", GrowthText.SceneCaption(scene));

        // An expedition sea is titled by its number, 40, and not by a name from the arena table.
        var sea = Expedition.CreateCoopMatch(40);
        Assert.True(sea.Islands.Count > 13);
        Assert.Equal("止めた局面  ·  果てなき海 40  /  0.0秒", GrowthText.SceneCaption(sea));
    }

    [Theory]
    [InlineData(false, null, "育てる前", "いま", "育てる前と、いまの相棒。海と兵の数は同じです。")]
    [InlineData(true, null, "今回教える前", "教えた後", "今回の一手の直前と直後。海と兵の数は同じです。")]
    [InlineData(false, "挑戦したとき", "挑戦したとき", "いま", "この挑戦の判断と、いま。海と兵の数は同じです。")]
    public void LabelsOfTheTwoRecords(bool lesson, string? custom, string before, string after, string explanation)
    {
        Assert.Equal(before, GrowthText.BeforeLabel(lesson, custom));
        Assert.Equal(after, GrowthText.AfterLabel(lesson));
        Assert.Equal(explanation, GrowthText.Explanation(lesson, custom));
    }
}
