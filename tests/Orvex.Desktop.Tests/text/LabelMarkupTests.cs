using FontStashSharp.RichText;
using Orvex.Desktop.Text;

namespace Orvex.Desktop.Tests.text;

public sealed partial class LabelMarkupTests
{
    private const int LabelSize = 18;

    [Theory]
    [MemberData(nameof(Rows))]
    public void Markup_becomes_label_commands(string markup, string myra, string visible)
    {
        _ = visible;
        Assert.Equal(myra, LabelMarkup.ToMyra(markup, LabelSize));
    }

    /// <summary>The label's own layout (no graphics device needed) accepts every translation and shows the right characters.</summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Label_layout_shows_exactly_the_text(string markup, string myra, string visible)
    {
        _ = myra;
        var fonts = UiFonts.Load();
        RichTextDefaults.FontResolver = fonts.Resolve;
        var layout = new RichTextLayout { Font = fonts.Regular(LabelSize), SupportsCommands = true, Text = LabelMarkup.ToMyra(markup, LabelSize) };
        layout.Measure(null);
        var shown = string.Concat(layout.Lines.SelectMany(l => l.Chunks).OfType<TextChunk>().Select(c => c.Text));
        Assert.Equal(visible, shown);
    }

    [Theory]
    [InlineData("bold,24", true, 24, true)]
    [InlineData("regular,11", false, 11, true)]
    [InlineData(" Bold , 18 ", true, 18, true)]
    [InlineData("italic,18", false, 18, false)]
    [InlineData("bold", false, 0, false)]
    [InlineData("bold,-3", false, 0, false)]
    [InlineData("bold,0", false, 0, false)]
    public void Font_commands_read_back(string parameter, bool bold, int size, bool valid)
    {
        Assert.Equal(valid, LabelMarkup.ParseFont(parameter, out var b, out var s));
        if (valid) Assert.Equal((bold, size), (b, s));
    }
}
