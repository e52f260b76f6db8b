using System.Numerics;
using Gobbla.Platform;

namespace Gobbla.Tests.UI;

public class LabelTests
{
    // With the fallback measurer every character is half the font size wide and lines are 1.2 × the size tall.
    static Label MakeLabel(string text, Vector2 size, float fontSize = 20, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var ui = new UiFixture();
        ui.Host.Ui.DefaultSprites = new SpriteSet(
            new Sprite { Name = "coin", NativeSize = new Vector2(64, 32) },
            new Sprite { Name = "gem", NativeSize = new Vector2(32, 32) });
        var r = UiBuilder.CreateRect(ui.Root, "Label", Vector2.Zero, size);
        var label = r.AddLabel(text, fontSize, Rgba.White, alignment);
        label.WordWrap = false;
        return label;
    }

    [Theory]
    [InlineData("+5 <sprite name=\"coin\">", "coin", 3)]
    [InlineData("+5 <sprite=0>", "coin", 3)]
    [InlineData("+5 <sprite=\"gem\">", "gem", 3)]
    [InlineData("+5 <sprite=1> left", "gem", 3)]
    public void SpriteTagsBecomeInlineSpritesAfterTheTextBeforeThem(string text, string sprite, int spriteAfterChars)
    {
        // A 400 × 100 label: its own space runs from (-200, -50) to (200, 50); the first line's box is 50 .. 26.
        var label = MakeLabel(text, new Vector2(400, 100));

        var sprites = label.Sprites.ToArray();
        var glyphs = label.Glyphs.ToArray();

        var s = Assert.Single(sprites);
        Assert.Equal(sprite, s.Sprite.Name);
        float width = sprite == "coin" ? 40 : 20;
        Assert.Equal(new Rect(-200 + spriteAfterChars * 10, 38 - 10, width, 20), s.Rect);
        Assert.Equal(['+', '5'], glyphs.Take(2).Select(g => (char)g.Codepoint));
        Assert.Equal(new Vector2(-190, 50), glyphs[1].Position);
        if (glyphs.Length > 2) Assert.Equal(-200 + 3 * 10 + width + 10, glyphs[2].Position.X); // "left" after the sprite and a space
    }

    [Theory]
    [InlineData("<i>x</i>", 8)]          // tags the label does not know show as written
    [InlineData("<b>bold</b> x", 5)]
    [InlineData("<sprite name=\"nope\">x", 1)] // a sprite that is not in the set shows nothing
    [InlineData("a < b", 3)]
    public void UnknownTagsStayTextAndKnownOnesVanish(string text, int glyphs)
    {
        var label = MakeLabel(text, new Vector2(400, 100));
        Assert.Equal(glyphs, label.Glyphs.Length);
    }

    [Fact]
    public void BoldAndColourTagsStyleTheirCharacters()
    {
        var label = MakeLabel("a<b>b</b><color=#FF0000>c</color>d", new Vector2(400, 100));
        var g = label.Glyphs.ToArray();
        Assert.Equal([false, true, false, false], g.Select(x => x.Bold));
        Assert.Equal(Rgba.Red, g[2].Color);
        Assert.Equal(Rgba.White, g[3].Color);
    }

    [Fact]
    public void WrappingBreaksBetweenWordsAndAlignsEachLine()
    {
        // Words of 30, spaces of 10: "aaa bbb" is 70 wide and " ccc" would make 110 > 100.
        var label = MakeLabel("aaa bbb ccc", new Vector2(100, 100), alignment: TextAnchor.UpperCenter);
        label.WordWrap = true;

        var g = label.Glyphs.ToArray();

        Assert.Equal(2, label.LineCount);
        Assert.Equal(new Vector2(-35, 50), g[0].Position);      // line 1 centred: 70 wide
        Assert.Equal(new Vector2(-15, 50 - 24), g[6].Position); // line 2 "ccc" centred: 30 wide, one line (24) lower
        Assert.Equal(new Vector2(70, 48), label.ContentSize);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -200f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, -20f, 12f)]
    [InlineData(TextAnchor.LowerRight, 160f, -26f)]
    public void AlignmentPlacesTheBlockInTheRect(TextAnchor alignment, float x, float top)
    {
        var label = MakeLabel("abcd", new Vector2(400, 100), alignment: alignment);
        Assert.Equal(new Vector2(x, top), label.Glyphs[0].Position);
    }

    [Fact]
    public void LayoutIsRedoneOnlyWhenSomethingChanged()
    {
        var label = MakeLabel("12", new Vector2(400, 100));
        label.EnsureLayout();
        int version = label.LayoutVersion;
        label.Text = string.Concat("1", "2"); // equal text, another string
        label.EnsureLayout();
        Assert.Equal(version, label.LayoutVersion);
        label.Text = "13";
        label.EnsureLayout();
        Assert.Equal(version + 1, label.LayoutVersion);
    }
}
