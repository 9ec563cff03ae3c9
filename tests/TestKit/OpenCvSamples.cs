using System.IO.Compression;

namespace Uwolnij.TestKit;

/// <summary>
/// OpenCV's own sample chessboard photographs left01.jpg … left14.jpg (9 × 6 inner corners, 640 × 480;
/// OpenCV ships no left10), from Debian's opencv-doc package. Compressed copies are unpacked once
/// into a temporary folder.
/// </summary>
public static class OpenCvSamples
{
    public const string Package = "opencv-doc";
    public const int Columns = 9, Rows = 6;

    static readonly string[] Folders = ["/usr/share/doc/opencv-doc/examples/data", "/usr/share/opencv4/samples/data"];
    static readonly Lazy<string?> Found = new(Locate);

    /// <summary>A folder holding exactly the left*.jpg chessboards, or null when the package is not installed.</summary>
    public static string? Folder => Found.Value;

    /// <summary>Why the tests that need the pictures cannot run, or null when they can.</summary>
    public static string? Missing => Folder is null ? $"OpenCV's sample chessboards are not installed (apt-get install -y {Package})." : null;

    public static IReadOnlyList<string> Pictures => Folder is { } f ? Directory.GetFiles(f, "left*.jpg").Order(StringComparer.Ordinal).ToList() : [];

    static string? Locate()
    {
        foreach (var dir in Folders)
        {
            if (!Directory.Exists(dir)) continue;
            var files = Enumerable.Range(1, 14).Select(i => $"left{i:D2}.jpg")
                .Select(n => File.Exists(Path.Combine(dir, n)) ? Path.Combine(dir, n) : File.Exists(Path.Combine(dir, n + ".gz")) ? Path.Combine(dir, n + ".gz") : null)
                .OfType<string>().ToList();
            if (files.Count < 10) continue;
            // Only these pictures, so that the folder can be played as a recording too.
            var target = Path.Combine(Path.GetTempPath(), $"uwolnij-opencv-chessboards-{Environment.ProcessId}");
            Directory.CreateDirectory(target);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(target, true); } catch (IOException) { } };
            foreach (var f in files)
            {
                var to = Path.Combine(target, Path.GetFileName(f).Replace(".gz", "", StringComparison.Ordinal));
                if (File.Exists(to)) continue;
                if (f.EndsWith(".gz", StringComparison.Ordinal))
                {
                    using var gz = new GZipStream(File.OpenRead(f), CompressionMode.Decompress);
                    using var o = File.Create(to);
                    gz.CopyTo(o);
                }
                else File.Copy(f, to);
            }
            return target;
        }
        return null;
    }
}
