using System.Globalization;
using System.Text;

namespace Uwolnij.AssetGen;

/// <summary>
/// The chessboard for calibrating a camera (--calibrate): 10 × 7 squares of exactly 25 mm, so 9 × 6
/// inner corners, on an A4 page in landscape with a 100 mm scale bar to check the print, and a PNG
/// picture of the same page.
/// </summary>
public static class ChessboardSheet
{
    public const int Squares = 10, SquaresDown = 7;
    public const int InnerCorners = Squares - 1, InnerCornersDown = SquaresDown - 1;
    public const double SquareMm = 25;
    public const double PageWidthMm = 297, PageHeightMm = 210;
    /// <summary>The board's top-left corner on the page, from the page's top left; the white round it is the finder's quiet zone.</summary>
    public const double LeftMm = (PageWidthMm - Squares * SquareMm) / 2, TopMm = 12;
    const double BarMm = 100, BarTopMm = TopMm + SquaresDown * SquareMm + 8;

    public static string Caption => string.Create(CultureInfo.InvariantCulture,
        $"Uwolnij - camera calibration chessboard: {Squares} x {SquaresDown} squares of {SquareMm:0} mm, {InnerCorners} x {InnerCornersDown} inner corners. Print at 100 % (the bar above is 100 mm), keep the paper flat.");

    static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static double Pt(double mm) => mm * 72.0 / 25.4;

    /// <summary>The squares that are black: the top-left one and every other.</summary>
    static IEnumerable<(int Column, int Row)> Black() =>
        from r in Enumerable.Range(0, SquaresDown) from c in Enumerable.Range(0, Squares) where (r + c) % 2 == 0 select (c, r);

    /// <summary>One A4 page, landscape, drawn in vector shapes so the squares print exactly.</summary>
    public static byte[] Pdf()
    {
        byte[] Text(string s) => Encoding.ASCII.GetBytes(s);
        double ph = Pt(PageHeightMm);
        // PDF's y runs up from the bottom of the page.
        string Box(double xMm, double yMm, double wMm, double hMm) => $"{F(Pt(xMm))} {F(ph - Pt(yMm + hMm))} {F(Pt(wMm))} {F(Pt(hMm))} re";
        var content = new StringBuilder("0 g\n");
        foreach (var (c, r) in Black()) content.Append(Box(LeftMm + c * SquareMm, TopMm + r * SquareMm, SquareMm, SquareMm)).Append(" f\n");
        // The scale bar: 100 mm with a tick every 10 mm.
        content.Append(Box(LeftMm, BarTopMm, BarMm, 0.6)).Append(" f\n");
        for (int i = 0; i <= 10; i++) content.Append(Box(LeftMm + i * 10 - 0.2, BarTopMm - (i % 5 == 0 ? 3 : 1.5), 0.4, i % 5 == 0 ? 3.6 : 2.1)).Append(" f\n");
        content.Append($"BT /F1 9 Tf {F(Pt(LeftMm + BarMm + 5))} {F(ph - Pt(BarTopMm + 1))} Td (100 mm) Tj ET\n");
        content.Append($"BT /F1 8 Tf {F(Pt(LeftMm))} {F(ph - Pt(BarTopMm + 9))} Td ({Caption}) Tj ET");
        var body = Text(content.ToString());
        byte[] stream = [.. Text($"<< /Length {body.Length} >>\nstream\n"), .. body, .. Text("\nendstream")];
        var objects = new List<byte[]>
        {
            Text("<< /Type /Catalog /Pages 2 0 R >>"),
            Text("<< /Type /Pages /Kids [4 0 R] /Count 1 >>"),
            Text("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica /Encoding /WinAnsiEncoding >>"),
            Text($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {F(Pt(PageWidthMm))} {F(ph)}] /Resources << /Font << /F1 3 0 R >> >> /Contents 5 0 R >>"),
            stream,
        };
        return PdfFile.Write(objects, 1);
    }

    /// <summary>The page as a picture, <paramref name="pixelsPerMm"/> pixels to the millimetre (4: about 100 dpi).</summary>
    public static Picture Picture(int pixelsPerMm = 4)
    {
        var page = new Picture((int)(PageWidthMm * pixelsPerMm), (int)(PageHeightMm * pixelsPerMm));
        page.Fill(new Rgb(255, 255, 255));
        float s = pixelsPerMm;
        var black = new Rgb(0, 0, 0);
        foreach (var (c, r) in Black()) page.Rect((float)(LeftMm + c * SquareMm) * s, (float)(TopMm + r * SquareMm) * s, (float)SquareMm * s, (float)SquareMm * s, black);
        page.Rect((float)LeftMm * s, (float)BarTopMm * s, (float)BarMm * s, 0.6f * s, black);
        for (int i = 0; i <= 10; i++)
        {
            float tall = i % 5 == 0 ? 3f : 1.5f;
            page.Rect((float)(LeftMm + i * 10 - 0.2) * s, (float)(BarTopMm - tall) * s, 0.4f * s, (tall + 0.6f) * s, black);
        }
        return page;
    }
}
