/*
 * Checks that the poster pictures and the print sheet kept with the game still match what the
 * generator draws, and that the pictures have enough detail and variety to be told apart. The
 * names in TargetPictures.All drive a per-picture theory, which compares decoded pixels with a
 * fresh drawing and then counts cells with edges in both directions. Another test compares the
 * drawings pair by pair and judges the two most alike. Both measures rest on Diff, while Byte
 * brings decoded colours to the generator's 0 to 255 scale.
 */
using Uwolnij.AssetGen;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>The target pictures shipped in the game's assets folder, against the generator that makes them.</summary>
public sealed class TargetPictureTests
{
    static readonly FolderAssets Assets = new();

    public static TheoryData<string> Targets => new(TargetPictures.All.Select(a => a.Name));

    [Fact]
    public void There_is_a_picture_for_every_catalogue_character_and_the_practice()
    {
        // Order counts as well as content: characters 1 to 7, then the practice target.
        Assert.Equal(Enumerable.Range(1, 7).Select(ArTargets.ForCharacter).Append(ArTargets.Practice), TargetPictures.All.Select(a => a.Name));
    }

    [Fact]
    public void The_print_sheet_in_docs_is_the_generators_at_the_size_the_tracker_assumes()
    {
        // PrintedSize is in metres and the sheet in millimetres, so a side of 0.2 must be 200 on
        // paper.
        Assert.Equal(ArTargets.PrintedSize * 1000f, new System.Numerics.Vector2((float)TargetSheet.PictureWidthMm, (float)TargetSheet.PictureHeightMm));
        string? docs = null;
        // Climbs from the test's output folder until a parent holds the solution file; docs stays
        // null if the root is reached first.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && docs is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Uwolnij.slnx"))) docs = Path.Combine(d.FullName, "docs");
        Assert.NotNull(docs);
        Assert.True(File.ReadAllBytes(Path.Combine(docs!, "targets-print.pdf")).AsSpan().SequenceEqual(TargetSheet.Pdf()),
            "docs/targets-print.pdf is stale: run dotnet run --project tools/AssetGen -- sheet docs");
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_shipped_picture_is_what_the_generator_draws_small_and_full_of_corners(string target)
    {
        var bytes = Assets.Read(ArTargets.PicturePath(target));
        Assert.NotNull(bytes);
        Assert.True(bytes!.Length < 300 * 1024, $"{target}: {bytes.Length} bytes");
        var shipped = AssetPictures.Decode(bytes)!;
        var drawn = TargetPictures.Draw(target);
        Assert.Equal((TargetPictures.Width, TargetPictures.Height), (shipped.Width, shipped.Height));
        // Samples every third pixel each way, about a ninth of the picture, and demands exact
        // equality there.
        for (int y = 0; y < drawn.Height; y += 3)
            for (int x = 0; x < drawn.Width; x += 3)
            {
                var c = shipped.GetPixel(x, y);
                var d = drawn[x, y];
                Assert.True((Byte(c.R), Byte(c.G), Byte(c.B)) == (d.R, d.G, d.B), $"{target} differs at {x},{y}: run tools/AssetGen again");
            }
        // Corners: most 20-pixel cells change colour both along and across.
        int cells = 0, textured = 0;
        // Only whole cells count; a strip narrower than 20 pixels at the right or bottom edge is
        // left out.
        for (int cy = 0; cy + 20 <= drawn.Height; cy += 20)
            for (int cx = 0; cx + 20 <= drawn.Width; cx += 20)
            {
                cells++;
                int along = 0, across = 0;
                for (int y = cy; y < cy + 20; y++)
                    for (int x = cx; x < cx + 19; x++)
                    {
                        // The jump is summed over three channels: 21 on each gives 63 and counts,
                        // 20 on each gives 60 and does not.
                        if (Diff(drawn[x, y], drawn[x + 1, y]) > 60) along++;
                        // The same loop with the axes swapped: y picks the column and x the row,
                        // so each pixel is compared with the one below it and stays inside the
                        // cell.
                        if (Diff(drawn[y - cy + cx, cy + (x - cx)], drawn[y - cy + cx, cy + (x - cx) + 1]) > 60) across++;
                    }
                if (along > 0 && across > 0) textured++;
            }
        Assert.True(textured * 2 > cells, $"{target}: only {textured} of {cells} cells have edges both ways");
    }

    [Fact]
    public void The_pictures_differ_from_one_another()
    {
        // The frame, medallion and banner are laid out alike on every picture; the colours and
        // what fills them are each picture's own.
        var pictures = TargetPictures.All.Select(a => TargetPictures.Draw(a.Name)).ToList();
        // Starts at the highest possible share, so any pair that differs in less than the whole
        // sample replaces it.
        var worst = (Share: 1.0, A: "", B: "");
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
            {
                int differ = 0, n = 0;
                for (int y = 0; y < TargetPictures.Height; y += 4)
                    for (int x = 0; x < TargetPictures.Width; x += 4, n++)
                        if (Diff(pictures[i][x, y], pictures[j][x, y]) > 48) differ++;
                if (differ / (double)n < worst.Share) worst = (differ / (double)n, TargetPictures.All[i].Name, TargetPictures.All[j].Name);
            }
        Assert.True(worst.Share > 0.5, $"{worst.A} and {worst.B} differ in only {worst.Share:P0} of the picture");
    }

    /// <summary>
    /// Rounds before clamping, so 0.5 becomes 128 and values outside 0 to 1 end at 0 or 255.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static int Diff(Rgb a, Rgb b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
