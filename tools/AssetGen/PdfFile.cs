using System.Text;

namespace Uwolnij.AssetGen;

/// <summary>The frame of a PDF file round its numbered objects: header, objects, cross-reference table, trailer.</summary>
public static class PdfFile
{
    /// <summary>Object i + 1 is <paramref name="objects"/>[i]; <paramref name="catalog"/> is the catalogue's number.</summary>
    public static byte[] Write(IReadOnlyList<byte[]> objects, int catalog)
    {
        using var pdf = new MemoryStream();
        void Write(string s) => pdf.Write(Encoding.ASCII.GetBytes(s));
        Write("%PDF-1.4\n%\u00e2\u00e3\n");
        var offsets = new long[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            offsets[i] = pdf.Position;
            Write($"{i + 1} 0 obj\n");
            pdf.Write(objects[i]);
            Write("\nendobj\n");
        }
        long xref = pdf.Position;
        Write($"xref\n0 {objects.Count + 1}\n0000000000 65535 f \n");
        foreach (var o in offsets) Write($"{o:D10} 00000 n \n");
        Write($"trailer\n<< /Size {objects.Count + 1} /Root {catalog} 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return pdf.ToArray();
    }
}
