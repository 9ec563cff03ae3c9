using Uwolnij.AssetGen;

// Writes the target pictures: dotnet run --project tools/AssetGen -- [FOLDER] (default src/Game/assets/targets).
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
