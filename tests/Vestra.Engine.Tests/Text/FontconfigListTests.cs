/*
 * Checks how FontconfigList.Parse turns fc-list text into font faces. One theory feeds single
 * lines that give exactly one face, a second feeds lines that must give none, and the last test
 * reads a whole listing. The input is plain strings, so no fc-list process or installed font is
 * involved.
 */
using Vestra.Engine.Text;

namespace Vestra.Engine.Tests.Text;

public class FontconfigListTests
{
    /// <summary>
    /// A colon inside the path does not end it: "odd: name.ttf" survives whole. Backslash escapes
    /// are undone in the family, the first of several names is taken, a missing index means 0 and
    /// an empty name means null.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc: WenQuanYi Micro Hei,文泉驛微米黑,文泉驿微米黑:index=0",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0, "WenQuanYi Micro Hei")]
    [InlineData("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc: :index=1", "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 1, null)]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc: Noto Sans CJK SC,Noto Sans CJK SC Regular:style=Regular:index=2",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2, "Noto Sans CJK SC")]
    [InlineData(@"/home/a b/odd: name.ttf: Fam\: Odd\-One,Alias:index=3", "/home/a b/odd: name.ttf", 3, "Fam: Odd-One")]
    [InlineData("/fonts/plain.ttf:", "/fonts/plain.ttf", 0, null)]
    [InlineData("/fonts/plain.ttf: Plain\r", "/fonts/plain.ttf", 0, "Plain")]
    public void A_line_gives_path_face_index_and_family(string line, string path, int faceIndex, string? family)
    {
        var face = Assert.Single(FontconfigList.Parse(line));

        Assert.Equal(path, face.Path);
        Assert.Equal(faceIndex, face.FaceIndex);
        Assert.Equal(family, face.Family);
    }

    /// <summary>
    /// A malformed or negative index drops the line instead of falling back to face 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Fontconfig warning: ignoring UTF-8: not a valid region tag")]
    [InlineData("no separator at all")]
    [InlineData("/fonts/a.ttc: :index=x")]
    [InlineData("/fonts/a.ttc: :index=-1")]
    public void Lines_that_name_no_face_are_skipped(string line) => Assert.Empty(FontconfigList.Parse(line));

    [Fact]
    public void Every_face_of_a_listing_is_read_in_order()
    {
        const string output = "/f/wqy.ttc: :index=1\r\n/f/wqy.ttc: :index=0\r\n\r\n/f/noto.ttc: Noto Sans CJK JP:index=0\n";

        var faces = FontconfigList.Parse(output);

        // Index 1 stays ahead of index 0, so listing order is kept, and the blank line adds no
        // face.
        Assert.Equal([("/f/wqy.ttc", 1), ("/f/wqy.ttc", 0), ("/f/noto.ttc", 0)], faces.Select(f => (f.Path, f.FaceIndex)));
        Assert.Equal(["Noto Sans CJK JP"], faces[2].Families);
    }
}
