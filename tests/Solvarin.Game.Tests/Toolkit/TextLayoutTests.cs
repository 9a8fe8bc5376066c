using Solvarin.Game;

namespace Solvarin.Game.Tests.Toolkit;

public class TextLayoutTests
{
    // Fixed metrics: CJK 1 em, other characters 0.55 em, space 0.25 em; line box 1.448 em.
    private static readonly FontFace Font = FlowUI.BuiltinFont;

    private static List<string> Lines(TextLayout layout, string text)
    {
        var runes = text.EnumerateRunes().Where(r => r.Value != '\r').Select(r => r.ToString()).ToList();
        return layout.Lines.Take(layout.VisibleLines)
            .Select(l => string.Concat(runes.Skip(l.Start).Take(l.End - l.Start)).TrimEnd('\n', ' '))
            .ToList();
    }

    [Theory]
    // Ten units per character at size 10: a width of 40 holds four characters.
    [InlineData("あいうえおかきく", 40f, new[] { "あいうえ", "おかきく" })]
    // A line never starts with closing punctuation: the character before it comes along.
    [InlineData("あいうえ。かき", 40f, new[] { "あいう", "え。かき" })]
    // Small kana count as closing too.
    [InlineData("あいうえっか", 40f, new[] { "あいう", "えっか" })]
    // A line never ends with an opening bracket.
    [InlineData("あいう「えお」", 40f, new[] { "あいう", "「えお」" })]
    // Latin words break at spaces, never inside.
    [InlineData("abc defg hi", 40f, new[] { "abc", "defg hi" })]
    // "\n" always breaks.
    [InlineData("あい\nう", 400f, new[] { "あい", "う" })]
    public void WrapsAtTheWidthWithLineBreakRules(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, Font, 10f, width, 1000f, 0);
        Assert.Equal(expected, Lines(layout, text));
        Assert.All(layout.Lines, l => Assert.True(l.Width * 10f <= width + 0.01f || l.End - l.Start <= 1));
    }

    [Fact]
    public void TruncatesAtTheHeightAndNeverSpills()
    {
        var layout = new TextLayout();
        // Size 15 lines are 15 × 1.448 × 1.2 = 26.06 apart: two fit in 48, the third is cut.
        layout.Build("あいうえおかきくけこさしすせそたちつてと", Font, 15f, 75f, 48f, 0);
        Assert.Equal(4, layout.Lines.Count);
        Assert.Equal(2, layout.VisibleLines);
        Assert.True(layout.Truncated);
        Assert.All(layout.Glyphs, g => Assert.True(g.Baseline <= 48f));
        Assert.Equal(10, layout.Glyphs.Count);
    }

    [Fact]
    public void ASingleLineTitleFitsItsTightBox()
    {
        // The screen header's title: size 36 in a 52-unit box.
        var layout = new TextLayout();
        layout.Build("覚えたこと", Font, 36f, 424f, 52f, 3);
        Assert.Equal(1, layout.VisibleLines);
        Assert.False(layout.Truncated);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        var layout = new TextLayout();
        layout.Build("あいうえおかきくけこ", Font, 29f, 200f, 40f, 3, wrap: false, bestFit: true, minSize: 13f);
        Assert.Equal(20f, layout.FontSize);
        Assert.True(layout.Width <= 200f);

        layout.Build("あい", Font, 29f, 200f, 40f, 3, wrap: false, bestFit: true, minSize: 13f);
        Assert.Equal(29f, layout.FontSize);

        // Never below the minimum: a long name then runs past the width.
        layout.Build(new string('あ', 40), Font, 29f, 200f, 40f, 3, wrap: false, bestFit: true, minSize: 13f);
        Assert.Equal(13f, layout.FontSize);
        Assert.Equal(1, layout.VisibleLines);
        Assert.True(layout.Width > 200f);
    }

    [Theory]
    [InlineData(0, 0f, true)]
    [InlineData(4, 30f, false)]
    [InlineData(8, 60f, false)]
    public void AlignsByAnchor(int align, float expectedX, bool top)
    {
        var layout = new TextLayout();
        layout.Build("あい", Font, 10f, 80f, 100f, align);
        Assert.Equal(expectedX, layout.Glyphs[0].X, 3);
        var baseline = layout.Glyphs[0].Baseline;
        if (top) Assert.Equal(11.6f, baseline, 3);
        else Assert.True(baseline > 40f);
    }

    [Fact]
    public void NoWrapLetsLinesOverflowSideways()
    {
        var layout = new TextLayout();
        layout.Build("あいうえおかきく", Font, 10f, 40f, 100f, 0, wrap: false);
        Assert.Single(layout.Lines);
        Assert.Equal(80f, layout.Width, 3);
    }

    [Fact]
    public void ElementNameIsCutButTheTextIsShownWhole()
    {
        var parent = new UiElement("p", 0, 0, 480, 900);
        var value = new string('あ', 45);
        var text = FlowUI.Text(parent, value, 0, 0, 480, 900, 10, Palette.Cream);
        Assert.Equal(30, text.Name.Length);
        Assert.Equal(value, text.VisibleText.Replace("\n", ""));
    }

    [Fact]
    public void BoldWithoutABoldFontIsSynthetic()
    {
        var parent = new UiElement("p", 0, 0, 480, 900);
        var text = FlowUI.Text(parent, "太字", 0, 0, 100, 40, 10, Palette.Cream, bold: true);
        var plain = FlowUI.Text(parent, "普通", 0, 0, 100, 40, 10, Palette.Cream);
        Assert.True(text.SyntheticBold);
        Assert.False(plain.SyntheticBold);
    }
}
