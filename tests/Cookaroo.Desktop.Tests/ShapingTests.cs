using Cookaroo.Platform;

namespace Cookaroo.Desktop.Tests;

/// <summary>The game's faces and HarfBuzz: Arabic joins and runs right to left, Devanagari forms conjuncts.</summary>
public sealed class ShapingTests : IDisposable
{
    private readonly GameFonts fonts = GameFonts.Load(Path.Combine(TestScenes.GameContent, "fonts"));

    public void Dispose() => fonts.Dispose();

    [Fact]
    public void Every_face_of_the_game_is_there()
    {
        Assert.Equal(5, fonts.Faces.Count);
        Assert.All(fonts.Faces, f => Assert.NotNull(f));
    }

    [Fact]
    public void Arabic_letters_take_their_joined_forms_and_come_out_right_to_left()
    {
        const string pizza = "بيتزا";
        var shaped = fonts.Shape(pizza, Script.Arabic);
        Assert.True(shaped.RightToLeft);
        var run = Assert.Single(shaped.Runs);
        Assert.True(run.RightToLeft);
        var glyphs = shaped.Glyphs;
        Assert.All(glyphs, g => Assert.Equal((int)Script.Arabic, g.Face));
        // Drawn left to right, the last letter comes first.
        Assert.Equal(pizza.Length - 1, glyphs[0].Cluster);
        Assert.Equal(0, glyphs[^1].Cluster);
        // The first three letters join on: none keeps the form it has on its own.
        for (var i = 0; i < 3; i++)
        {
            var glyph = glyphs.Single(g => g.Cluster == i).Glyph;
            Assert.NotEqual(fonts.NominalGlyph((int)Script.Arabic, pizza[i]), glyph);
        }
    }

    [Fact]
    public void In_an_Arabic_sentence_a_number_still_reads_left_to_right()
    {
        var shaped = fonts.Shape("المكافأة بعد 12 ث", Script.Arabic);
        var digits = shaped.Runs.Single(r => !r.RightToLeft && shaped.Text[r.Start] == '1');
        var clusters = shaped.Glyphs.Skip(digits.FirstGlyph).Take(digits.GlyphCount).Select(g => shaped.Text[g.Cluster]).ToArray();
        Assert.Equal(['1', '2'], clusters);
        // The runs are drawn from the last to the first: the sentence's start is on the right.
        Assert.True(shaped.RightToLeft);
    }

    [Fact]
    public void Devanagari_forms_its_conjuncts()
    {
        // ट्र (ta, virama, ra) is one conjunct: fewer glyphs than letters, none of them the face's missing glyph.
        var shaped = fonts.Shape("ट्रॉली", Script.Devanagari);
        Assert.All(shaped.Glyphs, g => Assert.NotEqual(0u, g.Glyph));
        Assert.True(shaped.Glyphs.Length < shaped.Text.Length, $"{shaped.Glyphs.Length} glyphs for {shaped.Text.Length} letters");
        // The virama never shows as a mark of its own.
        Assert.DoesNotContain(shaped.Glyphs, g => g.Glyph == fonts.NominalGlyph((int)Script.Devanagari, '\u094D'));
    }

    [Fact]
    public void Each_script_is_drawn_by_its_own_face_and_latin_letters_by_the_rounded_one()
    {
        Assert.Equal((int)Script.Japanese, fonts.FaceFor('ケ', Script.Japanese));
        Assert.Equal((int)Script.Chinese, fonts.FaceFor('蛋', Script.Chinese));
        Assert.Equal((int)Script.Chinese, fonts.FaceFor('한', Script.Chinese));
        Assert.Equal((int)Script.Devanagari, fonts.FaceFor('क', Script.Latin));
        Assert.Equal((int)Script.Latin, fonts.FaceFor('ж', Script.Latin));
        Assert.Equal((int)Script.Latin, fonts.FaceFor('7', Script.Japanese));
        Assert.Equal(-1, fonts.FaceFor(0x1F355, Script.Latin));
    }
}
