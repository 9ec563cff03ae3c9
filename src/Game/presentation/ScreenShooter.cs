using System.Runtime.InteropServices;
using StbImageWriteSharp;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Presentation;

/// <summary>
/// A developer tool on a camera: a press makes the camera draw the next frame into a 4096 × 4096
/// off-screen image, which is then saved as a PNG to "screens/img.png" in the player's data folder
/// (replacing the last one) and the camera draws to the screen again. A write that fails is logged.
/// </summary>
public sealed class ScreenShooter : Component
{
    public const int Size = 4096;
    public const string FilePath = "screens/img.png";

    Camera? _cam;
    bool _shoot;
    RenderTexture? _target;

    public bool Pending => _shoot;

    protected override void OnCreate() => _cam = GetComponent<Camera>();

    protected override void OnUpdate()
    {
        // The host drew the last frame after the updates: a pending shot is in the image now.
        if (_shoot) Save();
        if (Input.PointerWentDown && _cam is not null)
        {
            _shoot = true;
            _target = new RenderTexture(Size, Size) { Name = "ScreenShot" };
            _cam.TargetTexture = _target;
        }
    }

    protected override void OnDisable()
    {
        if (_shoot) Release();
    }

    void Save()
    {
        var picture = _target?.ReadBack?.Invoke();
        Release();
        if (picture is null)
        {
            Runtime.Log(LogLevel.Warning, "ScreenShooter: the camera drew no picture to save.");
            return;
        }
        var error = Runtime.Services.Find<IDataFiles>() is { } files
            ? files.Write(FilePath, EncodePng(picture))
            : "no data folder to write to";
        if (error is null) Runtime.Log(LogLevel.Info, $"ScreenShooter: saved {FilePath} ({picture.Width} × {picture.Height})");
        else Runtime.Log(LogLevel.Warning, $"ScreenShooter: could not write {FilePath}: {error}");
    }

    void Release()
    {
        if (_cam is not null && ReferenceEquals(_cam.TargetTexture, _target)) _cam.TargetTexture = null;
        _target = null;
        _shoot = false;
    }

    /// <summary>The picture (RGBA, top row first) as PNG file bytes.</summary>
    public static byte[] EncodePng(Texture2D picture)
    {
        var rgba = MemoryMarshal.AsBytes(picture.Pixels.AsSpan()).ToArray();
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < rgba.Length; i += 4) Array.Reverse(rgba, i, 4);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, picture.Width, picture.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
