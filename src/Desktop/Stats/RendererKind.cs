namespace Uwolnij.Desktop.Stats;

/// <summary>Whether OpenGL is drawn by the CPU (Mesa's llvmpipe, softpipe or swrast), where multisampling costs most of the frame.</summary>
public static class RendererKind
{
    /// <summary>Whether a renderer name (GL_RENDERER) is a software one.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A guess before the window opens (multisampling is asked for then): software when Mesa is told
    /// to be, or when the machine has no GPU device node at all.
    /// </summary>
    public static bool LikelySoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swrast") return true;
        try
        {
            bool dri = Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
            return !dri && !File.Exists("/dev/nvidia0");
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
