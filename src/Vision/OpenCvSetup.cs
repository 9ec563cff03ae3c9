using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Uwolnij.Vision;

/// <summary>
/// Process-wide OpenCV settings the tracker relies on. OpenCV reads them when it first works on an
/// image, so they are applied when this library loads, and callers that use OpenCV before the
/// tracker call <see cref="Apply"/> first.
/// </summary>
public static class OpenCvSetup
{
    static int _applied;

    /// <summary>
    /// Turns off OpenCV's Intel IPP layer (unless OPENCV_IPP is set already): on the processors we
    /// run on it makes the small calls of a pose (solvePnP, projectPoints) about ten times slower,
    /// and OpenCV's own vector code is as fast for the rest.
    /// </summary>
    public static void Apply()
    {
        if (Interlocked.Exchange(ref _applied, 1) != 0) return;
        if (OperatingSystem.IsWindows() || Environment.GetEnvironmentVariable("OPENCV_IPP") is not null) return;
        try { _ = SetEnv("OPENCV_IPP", "disabled", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

#pragma warning disable CA2255 // the setting must precede OpenCV's first image operation, wherever that happens
    [ModuleInitializer]
    internal static void OnLoad() => Apply();
#pragma warning restore CA2255

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
