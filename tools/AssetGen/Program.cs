using Uwolnij.AssetGen;

// Writes the target pictures: dotnet run --project tools/AssetGen -- [FOLDER] (default src/Game/assets/targets);
// with "sheet [FOLDER]" (default docs) the sheet for printing them and its overview, and the
// calibration chessboard, instead; with "icon [FOLDER]" the game's icon as PNG and as Apple and
// Windows icon files.
if (args.Length > 0 && args[0] == "sheet")
{
    string docs = args.Length > 1 ? args[1] : "docs";
    Directory.CreateDirectory(docs);
    File.WriteAllBytes(Path.Combine(docs, "targets-print.pdf"), TargetSheet.Pdf());
    File.WriteAllBytes(Path.Combine(docs, "targets-sheet.png"), Png.Encode(TargetSheet.Overview()));
    File.WriteAllBytes(Path.Combine(docs, "chessboard-print.pdf"), ChessboardSheet.Pdf());
    File.WriteAllBytes(Path.Combine(docs, "chessboard.png"), Png.Encode(ChessboardSheet.Picture()));
    Console.WriteLine($"{docs}/targets-print.pdf, {docs}/targets-sheet.png, {docs}/chessboard-print.pdf, {docs}/chessboard.png");
    return 0;
}
if (args.Length > 0 && args[0] == "icon")
{
    string dir = args.Length > 1 ? args[1] : ".";
    Directory.CreateDirectory(dir);
    var png = Png.Encode(GameIcon.Draw());
    File.WriteAllBytes(Path.Combine(dir, "uwolnij.png"), png);
    File.WriteAllBytes(Path.Combine(dir, "uwolnij.icns"), GameIcon.Icns(png));
    File.WriteAllBytes(Path.Combine(dir, "uwolnij.ico"), GameIcon.Ico(png));
    Console.WriteLine($"{dir}/uwolnij.png, {dir}/uwolnij.icns, {dir}/uwolnij.ico");
    return 0;
}
string folder = args.Length > 0 ? args[0] : Path.Combine("src", "Game", "assets", "targets");
Directory.CreateDirectory(folder);
foreach (var (name, _) in TargetPictures.All)
{
    var path = Path.Combine(folder, name + ".png");
    var bytes = Png.Encode(TargetPictures.Draw(name));
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length / 1024} KB");
}
return 0;
