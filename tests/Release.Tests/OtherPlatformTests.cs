/*
 * Inspects the Windows and macOS game archives as bytes, so the tests need neither system. Files
 * loads an archive into a dictionary keyed by path below a given folder, and the header readers
 * PeMachine, MachOCpu and MachOSigned take processor and signature from those bytes. Permissions
 * are read from the tar entries directly, since the dictionary does not keep them. The last test
 * compares the published size and checksum lists with the archives on disk, the server's included.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;

namespace Uwolnij.Release.Tests;

/// <summary>The Windows and macOS archives, read without running them: program, native raylib, assets.</summary>
[Collection(ReleaseCollection.Name)]
public sealed class OtherPlatformTests(ReleaseArchives archives)
{
    /// <summary>Every file of an archive by its path inside the program's folder.</summary>
    static Dictionary<string, byte[]> Files(string archive, string programFolder)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Skips entries outside the folder and cuts the prefix off the rest: with
        // "Uwolnij-1.2.0-win-x64/", the entry "Uwolnij-1.2.0-win-x64/assets/a.png" is stored as
        // "assets/a.png". The prefix must end with a slash, or the keys would begin with one.
        void Add(string name, Stream content)
        {
            if (!name.StartsWith(programFolder, StringComparison.Ordinal)) return;
            using var copy = new MemoryStream();
            content.CopyTo(copy);
            files[name[programFolder.Length..]] = copy.ToArray();
        }
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            // A zip marks a folder by a name that ends in a slash; such entries have no content to
            // keep.
            foreach (var e in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var s = e.Open();
                Add(e.FullName, s);
            }
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            // The gzip stream can only be read forwards, so Add copies an entry's data before the
            // reader moves on. Folders, links and entries without data are left out.
            while (tar.GetNextEntry() is { } e)
                if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile && e.DataStream is not null)
                    Add(e.Name, e.DataStream);
        }
        return files;
    }

    /// <summary>
    /// The four bytes at 0x3c hold the offset of the PE header; the length check makes sure they
    /// exist. After the "PE\0\0" signature comes the two-byte machine number. An unknown one is
    /// returned in hex, such as "0x1c4", so that the failed comparison shows it.
    /// </summary>
    static string PeMachine(byte[] f)
    {
        Assert.True(f.Length > 0x40 && f[0] == 'M' && f[1] == 'Z', "not a Windows program or library");
        int pe = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(0x3c));
        Assert.Equal("PE\0\0"u8.ToArray(), f.AsSpan(pe, 4).ToArray());
        return BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(pe + 4)) switch { 0x8664 => "x64", 0xaa64 => "arm64", 0x14c => "x86", var m => $"0x{m:x}" };
    }

    /// <summary>
    /// Accepts only a little-endian 64-bit Mach-O header, so a universal file holding several
    /// processors fails here. The processor type follows the magic number at offset 4.
    /// </summary>
    static string MachOCpu(byte[] f)
    {
        Assert.True(f.Length > 32 && BinaryPrimitives.ReadUInt32LittleEndian(f) == 0xfeedfacf, "not a 64-bit Mach-O file");
        return BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(4)) switch { 0x0100000c => "arm64", 0x01000007 => "x64", var c => $"0x{c:x}" };
    }

    /// <summary>Whether a Mach-O file carries a code signature (Apple silicon runs nothing unsigned).</summary>
    static bool MachOSigned(byte[] f)
    {
        // The 64-bit header is 32 bytes long and holds the number of load commands at offset 16.
        // Each command starts with its type and its size, so one of 72 bytes at offset 32 puts the
        // next at 104. Type 0x1d is the code signature; finding it shows that a signature is
        // present.
        int commands = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(16)), at = 32;
        for (int i = 0; i < commands; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at)) == 0x1d) return true;
            at += BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(at + 4));
        }
        return false;
    }

    [Theory]
    [InlineData("win-x64", "", "Uwolnij.exe", "raylib.dll", "x64")]
    [InlineData("osx-arm64", "Uwolnij.app/Contents/MacOS/", "Uwolnij", "libraylib.dylib", "arm64")]
    [InlineData("osx-x64", "Uwolnij.app/Contents/MacOS/", "Uwolnij", "libraylib.dylib", "x64")]
    public void The_archive_holds_the_program_the_native_raylib_for_its_system_and_the_assets(string rid, string inside, string program, string raylib, string cpu)
    {
        string top = $"Uwolnij-{archives.Version}-{rid}/";
        // Two views of one archive: "files" is keyed from the program's folder, "everything" from
        // the top, where the readme and licences lie. On Windows the inner folder is empty and
        // both views hold the same keys.
        var files = Files(archives.Game(rid), top + inside);
        var everything = Files(archives.Game(rid), top);

        bool windows = rid.StartsWith("win", StringComparison.Ordinal);
        Func<byte[], string> arch = windows ? PeMachine : MachOCpu;
        Assert.True(files.ContainsKey(program), $"{program} is missing");
        Assert.Equal(cpu, arch(files[program]));
        Assert.True(files.ContainsKey(raylib), $"{raylib} is missing");
        // The library must be built for the same processor as the program, since a process cannot
        // load one built for another.
        Assert.Equal(cpu, arch(files[raylib]));
        Assert.True(files.ContainsKey("Uwolnij.dll") && files.ContainsKey("Raylib-cs.dll"), "the game's assemblies are missing");
        // The runtime is inside: the game needs no .NET installed.
        Assert.True(files.ContainsKey(windows ? "coreclr.dll" : "libcoreclr.dylib"), "the .NET runtime is missing");
        Assert.True(files.ContainsKey(windows ? "e_sqlite3.dll" : "libe_sqlite3.dylib"), "the native SQLite is missing");
        if (windows)
        {
            // A windowed program: a double-click opens no console window beside the game.
            var exe = files[program];
            int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3c));
            // The optional header starts 24 bytes after the PE offset (4 of signature, 20 of file
            // header), and its subsystem field lies 68 bytes further in. The value 2 means a
            // graphical program, 3 a console one.
            Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 24 + 68)));
            // Its icon is the game's own (the picture the Linux archive ships as uwolnij.png).
            var icon = Files(archives.Game("linux-x64"), $"Uwolnij-{archives.Version}-linux-x64/")["uwolnij.png"];
            // A Windows icon may hold a PNG unchanged, so the whole picture is searched for as one
            // run of bytes. An icon encoded anew would not be found, even if it looked the same.
            Assert.True(exe.AsSpan().IndexOf(icon) >= 0, "Uwolnij.exe does not carry the game's icon");
        }
        if (rid == "osx-arm64")
            foreach (var native in new[] { program, raylib, "libcoreclr.dylib", "libe_sqlite3.dylib" })
                Assert.True(MachOSigned(files[native]), $"{native} has no code signature, so Apple silicon would not run it");

        string assets = Path.Combine(Repo.Root, "src", "Game", "assets");
        foreach (var asset in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            // Archive names use forward slashes, while the relative path follows the system the
            // test runs on.
            string name = "assets/" + Path.GetRelativePath(assets, asset).Replace('\\', '/');
            Assert.True(files.TryGetValue(name, out var shipped), $"{name} is missing");
            Assert.Equal(File.ReadAllBytes(asset), shipped);
        }
        foreach (var name in new[] { "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf", "uwolnij.settings.json" })
            Assert.True(files.ContainsKey(name), $"{name} is missing");
        Assert.DoesNotContain(files.Keys, k => k.EndsWith(".pdb", StringComparison.Ordinal));
        // Without this library the game falls back to the simulated camera, which LinuxGameTests
        // checks by deleting it from the Linux copy.
        Assert.DoesNotContain(files.Keys, k => k.StartsWith("libOpenCvSharpExtern", StringComparison.Ordinal));

        foreach (var name in new[] { "README.txt", "LICENSES/THIRD-PARTY.txt", "LICENSES/DejaVu-fonts.txt" })
            Assert.True(everything.ContainsKey(name), $"{name} is missing");
        string licences = System.Text.Encoding.UTF8.GetString(everything["LICENSES/THIRD-PARTY.txt"]);
        Assert.Contains($"Microsoft.NETCore.App.Runtime.{rid}", licences);
        Assert.Contains("Raylib-cs", licences);
        // Only what is bundled is listed: the Linux-only OpenCV runtime is not.
        Assert.DoesNotContain("OpenCvSharp4.official.runtime.linux-x64", licences);
        if (!windows)
        {
            string plist = System.Text.Encoding.UTF8.GetString(everything["Uwolnij.app/Contents/Info.plist"]);
            // Matches the line break and the two spaces of indentation as well, so a change in the
            // plist's layout fails here too.
            Assert.Contains("<key>CFBundleExecutable</key>\n  <string>Uwolnij</string>", plist);
            Assert.Contains($"<string>{archives.Version}</string>", plist);
            Assert.True(everything.ContainsKey("Uwolnij.app/Contents/Resources/uwolnij.icns"), "the app has no icon");
        }
    }

    [Fact]
    public void The_macos_program_is_executable_in_the_archive()
    {
        foreach (var rid in new[] { "osx-arm64", "osx-x64" })
        {
            using var gz = new GZipStream(File.OpenRead(archives.Game(rid)), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            TarEntry? program = null;
            while (tar.GetNextEntry() is { } e)
                if (e.Name == $"Uwolnij-{archives.Version}-{rid}/Uwolnij.app/Contents/MacOS/Uwolnij") program = e;
            Assert.NotNull(program);
            // HasFlag with two bits asks for both: mode 755 passes, 744 does not, because others
            // could not start the program.
            Assert.True(program.Mode.HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute), $"{rid}: the program is not executable");
        }
    }

    [Fact]
    public void The_release_lists_every_archive_with_its_size_and_checksum()
    {
        string sizes = File.ReadAllText(Path.Combine(archives.Folder, "SIZES.txt"));
        string sums = File.ReadAllText(Path.Combine(archives.Folder, "SHA256SUMS"));
        foreach (var archive in new[] { "linux-x64", "win-x64", "osx-arm64", "osx-x64" }.Select(archives.Game).Append(archives.Server))
        {
            string name = Path.GetFileName(archive);
            Assert.Contains($"{name}: {new FileInfo(archive).Length} bytes", sizes);
            // The form that sha256sum writes and checks: lower-case hex, two spaces, then the bare
            // file name without its folder.
            Assert.Contains(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(archive))) + "  " + name, sums);
        }
    }
}
