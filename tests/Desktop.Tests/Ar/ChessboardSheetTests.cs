/*
 * Ties the chessboard files in docs to the code that draws them and to the code that detects them.
 * One test compares the stored files byte for byte with fresh generator output and checks that
 * generator and detector agree on the board's size. The other renders the page in memory, runs the
 * detector on it and compares the corners found with the positions the page's measurements
 * predict.
 */
using OpenCvSharp;
using Uwolnij.AssetGen;
using Uwolnij.Vision;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>The calibration chessboard in docs, against its generator and the board the calibration looks for.</summary>
public sealed class ChessboardSheetTests
{
    static string Docs()
    {
        // Climbs from the test binaries towards the root until a folder holds the solution file,
        // so the tests do not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Uwolnij.slnx"))) return Path.Combine(d.FullName, "docs");
        throw new DirectoryNotFoundException("no Uwolnij.slnx above the tests");
    }

    [Fact]
    public void The_files_in_docs_are_the_generators_and_show_the_board_the_calibration_looks_for()
    {
        Assert.True(File.ReadAllBytes(Path.Combine(Docs(), "chessboard-print.pdf")).AsSpan().SequenceEqual(ChessboardSheet.Pdf()),
            "docs/chessboard-print.pdf is stale: run dotnet run --project tools/AssetGen -- sheet docs");
        Assert.True(File.ReadAllBytes(Path.Combine(Docs(), "chessboard.png")).AsSpan().SequenceEqual(Png.Encode(ChessboardSheet.Picture())),
            "docs/chessboard.png is stale: run dotnet run --project tools/AssetGen -- sheet docs");
        var board = Chessboard.Printed;
        // The detector keeps its square size in metres and the sheet in millimetres, hence the
        // factor of 1000.
        Assert.Equal((ChessboardSheet.InnerCorners, ChessboardSheet.InnerCornersDown, ChessboardSheet.SquareMm), (board.Columns, board.Rows, board.SquareSize * 1000));
        // The page fits A4 in landscape with a margin a printer can keep.
        Assert.InRange(ChessboardSheet.LeftMm, 10, 40);
        Assert.True(ChessboardSheet.TopMm + ChessboardSheet.SquaresDown * ChessboardSheet.SquareMm < ChessboardSheet.PageHeightMm - 20);
    }

    [Fact]
    public void The_printed_page_is_found_with_its_corners_a_square_apart()
    {
        const int pxPerMm = 2;
        var page = ChessboardSheet.Picture(pxPerMm);
        using var m = Mat.FromPixelData(page.Height, page.Width, MatType.CV_8UC3, page.Rgb);
        using var blurred = new Mat();
        // A slight blur softens the perfectly sharp drawn edges, closer to what a lens would
        // deliver.
        Cv2.GaussianBlur(m, blurred, new Size(3, 3), 0.8);
        var corners = Chessboard.Printed.FindCorners(blurred);
        Assert.NotNull(corners);
        // 54 is six rows of nine inner corners.
        Assert.Equal(54, corners!.Length);
        double step = ChessboardSheet.SquareMm * pxPerMm;
        // The first inner corner is one square in from the board's top left; neighbours are a square apart.
        var first = corners[0].X < corners[^1].X ? corners[0] : corners[^1];
        // The corners may be listed from either end of the board, so the test takes whichever of
        // the first and last lies further left.
        Assert.InRange(first.X, (ChessboardSheet.LeftMm + ChessboardSheet.SquareMm) * pxPerMm - 1.5, (ChessboardSheet.LeftMm + ChessboardSheet.SquareMm) * pxPerMm + 1.5);
        Assert.InRange(first.Y, (ChessboardSheet.TopMm + ChessboardSheet.SquareMm) * pxPerMm - 1.5, (ChessboardSheet.TopMm + ChessboardSheet.SquareMm) * pxPerMm + 1.5);
        // Stays within the first nine corners, one row; the step from the ninth to the tenth would
        // jump to another row.
        for (int i = 0; i + 1 < 9; i++) Assert.InRange(corners[i].DistanceTo(corners[i + 1]), step - 1, step + 1);
    }
}
