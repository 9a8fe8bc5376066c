/*
 * Checks the text for sharing a companion, whose sentence about the last lesson appears only when
 * there is one.
 */
namespace Solvarin.Game.Tests.Sharing;

public sealed class ShareTextTests
{
    [Theory]
    [InlineData("ルカ", "守りを固める", "Solvarinで育てている相棒「ルカ」。 私が教えたのは「守りを固める」。 教えて、任せて、自分だけのAIと島を取り合う。")]
    [InlineData("ルカ", "", "Solvarinで育てている相棒「ルカ」。 教えて、任せて、自分だけのAIと島を取り合う。")]
    [InlineData("ルカ", null, "Solvarinで育てている相棒「ルカ」。 教えて、任せて、自分だけのAIと島を取り合う。")]
    public void TellsTheCompanionsNameAndTheLastLessonWhenThereIsOne(string name, string? lesson, string expected)
    {
        var text = ShareText.For(name, lesson);

        Assert.Equal(expected, text);
        // The leading space belongs to the optional sentence, so leaving it out must not leave a
        // double space.
        Assert.Equal(!string.IsNullOrEmpty(lesson), text.Contains(" 私が教えたのは「", StringComparison.Ordinal));
    }
}
