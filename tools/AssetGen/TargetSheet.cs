using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Uwolnij.AssetGen;

/// <summary>
/// The target pictures for printing: a PDF with one page per target, the picture exactly at the
/// printed size the tracker assumes and a caption in the margin, and a small overview PNG.
/// </summary>
public static class TargetSheet
{
    /// <summary>The printed picture in millimetres (the game's ArTargets.PrintedSize).</summary>
    public const double PictureWidthMm = 600, PictureHeightMm = 850;

    /// <summary>Paper round the picture: sides and top, and the bottom that holds the caption.</summary>
    public const double MarginMm = 20, CaptionMarginMm = 40;

    static double Pt(double mm) => mm * 72.0 / 25.4;

    static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Writes the PDF: pages of (600 + 2·20) × (850 + 20 + 40) mm, to be printed at 100 %.</summary>
    public static byte[] Pdf()
    {
        var objects = new List<byte[]>();
        int Add(byte[] body) { objects.Add(body); return objects.Count; }
        byte[] Text(string s) => Encoding.ASCII.GetBytes(s);
        byte[] Stream(string dict, byte[] data) =>
            [.. Text($"<< {dict} /Length {data.Length} >>\nstream\n"), .. data, .. Text("\nendstream")];

        int catalog = Add([]), pages = Add([]);
        int font = Add(Text("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica /Encoding /WinAnsiEncoding >>"));
        double pw = Pt(PictureWidthMm + 2 * MarginMm), ph = Pt(PictureHeightMm + MarginMm + CaptionMarginMm);
        double x = Pt(MarginMm), y = Pt(CaptionMarginMm), w = Pt(PictureWidthMm), h = Pt(PictureHeightMm);
        var kids = new List<int>();
        foreach (var (name, caption) in TargetPictures.All)
        {
            var pic = TargetPictures.Draw(name);
            int image = Add(Stream($"/Type /XObject /Subtype /Image /Width {pic.Width} /Height {pic.Height} /ColorSpace /DeviceRGB /BitsPerComponent 8 /Interpolate false /Filter /FlateDecode", Deflate(pic.Rgb)));
            string label = $"Uwolnij - {name} ({Ascii(caption)}) - print at 100 %: picture {F(PictureWidthMm)} x {F(PictureHeightMm)} mm";
            string content =
                $"q {F(w)} 0 0 {F(h)} {F(x)} {F(y)} cm /Im Do Q\n" +
                $"0.6 G 0.5 w {F(x - Pt(2))} {F(y - Pt(2))} {F(w + Pt(4))} {F(h + Pt(4))} re S\n" +
                $"BT /F1 30 Tf {F(x)} {F(Pt(CaptionMarginMm / 2) - 10)} Td ({label}) Tj ET";
            int contents = Add(Stream("", Text(content)));
            kids.Add(Add(Text($"<< /Type /Page /Parent {pages} 0 R /MediaBox [0 0 {F(pw)} {F(ph)}] /Resources << /Font << /F1 {font} 0 R >> /XObject << /Im {image} 0 R >> >> /Contents {contents} 0 R >>")));
        }
        objects[catalog - 1] = Text($"<< /Type /Catalog /Pages {pages} 0 R >>");
        objects[pages - 1] = Text($"<< /Type /Pages /Kids [{string.Join(' ', kids.Select(k => $"{k} 0 R"))}] /Count {kids.Count} >>");

        return PdfFile.Write(objects, catalog);
    }

    /// <summary>All pictures side by side at a third of their size, four to a row, for a look.</summary>
    public static Picture Overview()
    {
        const int scale = 3, gap = 24;
        int w = TargetPictures.Width / scale, h = TargetPictures.Height / scale;
        var sheet = new Picture(4 * w + 5 * gap, 2 * h + 3 * gap);
        sheet.Fill(Rgb.Hex("#F4F1EA"));
        for (int i = 0; i < TargetPictures.All.Length; i++)
        {
            var pic = TargetPictures.Draw(TargetPictures.All[i].Name);
            int ox = gap + (i % 4) * (w + gap), oy = gap + (i / 4) * (h + gap);
            for (int yy = 0; yy < h; yy++)
                for (int xx = 0; xx < w; xx++)
                {
                    int from = ((yy * scale + scale / 2) * pic.Width + xx * scale + scale / 2) * 3, to = ((oy + yy) * sheet.Width + ox + xx) * 3;
                    Array.Copy(pic.Rgb, from, sheet.Rgb, to, 3);
                }
        }
        return sheet;
    }

    static byte[] Deflate(byte[] data)
    {
        using var o = new MemoryStream();
        using (var z = new ZLibStream(o, CompressionLevel.SmallestSize)) z.Write(data);
        return o.ToArray();
    }

    static string Ascii(string s)
    {
        var d = s.Normalize(NormalizationForm.FormD);
        var b = new StringBuilder();
        foreach (var c in d)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) b.Append(c switch { 'ł' => 'l', 'Ł' => 'L', _ => c });
        return b.ToString();
    }
}
