/*
 * Checks how text is broken into lines and how a text's height follows from them. The first test
 * calls the wrapper directly; the second changes a Text inside a padded column and one on its own,
 * running a frame after each change so that layout can resize them. Expected sizes come from the
 * headless font's fixed character width.
 */
using System.Numerics;
using Bladeholm.Engine.UI;
using Xunit;

namespace Bladeholm.Engine.Tests.UI;

public sealed class TextWrapTests
{
    // The headless font: every character half the font size wide, so at 20 px each is 10 px.
    [Theory]
    [InlineData("Buy the sword", 80f, new[] { "Buy the", "sword" })]
    [InlineData("Buy the sword", 130f, new[] { "Buy the sword" })]
    [InlineData("Unbreakable", 50f, new[] { "Unbre", "akabl", "e" })]
    [InlineData("one\ntwo three", 1000f, new[] { "one", "two three" })]
    [InlineData("a   b", 20f, new[] { "a", "b" })]
    [InlineData("", 100f, new[] { "" })]
    public void Lines_break_at_spaces_cut_long_words_and_keep_explicit_breaks(string text, float width, string[] expected)
    {
        using var f = new UiFixture();
        // "Buy the" is 70 px and fits in 80, while the whole phrase is 130 and fits a width of
        // exactly 130. Spaces at a break are dropped, and an empty text still gives one empty
        // line.
        Assert.Equal(expected, f.Ui.WrapText(text, 20f, bold: false, width));
    }

    [Fact]
    public void A_text_that_fits_its_height_grows_with_its_lines_inside_a_column_and_alone()
    {
        using var f = new UiFixture();
        var column = f.Widget("Column", null, 0, 0, 220, 10, image: false).AddComponent<VerticalLayoutGroup>();
        column.FitContent = true;
        column.Padding = new Padding(10f);
        var message = new SceneObject("Message", column.Transform).AddComponent<Text>();
        message.FontSize = 20f;
        message.FitHeight = true;
        message.Value = "Twenty characters ok";
        f.Frame();
        // 200 px inside: one line of 20 characters.
        Assert.Equal(20f, message.Rect().ScreenRect.Height, 2);
        // The line's 20 plus 10 of padding above and below.
        Assert.Equal(40f, column.Rect().ScreenRect.Height, 2);

        message.Value = "Twenty characters ok and then some more of them";
        f.Frame();
        // Three lines: two line advances of 24 and one line of 20.
        Assert.Equal(68f, message.Rect().ScreenRect.Height, 2);
        Assert.Equal(88f, column.Rect().ScreenRect.Height, 2);

        var alone = f.Widget("Alone", null, 500, 0, 100, 10, image: false).AddComponent<Text>();
        alone.FontSize = 20f;
        alone.FitHeight = true;
        alone.Value = "ten chars! ten chars! ten";
        f.Frame();
        Assert.Equal(TextWrap.BlockHeight(3, 20f), alone.Rect().ScreenRect.Height, 2);
        // Each "ten chars!" fills the 100 px exactly, so the three lines measure 100 wide and 24 +
        // 24 + 20 = 68 high.
        Assert.Equal(new Vector2(100f, 68f), f.Ui.MeasureText(alone, 100f));
    }
}
