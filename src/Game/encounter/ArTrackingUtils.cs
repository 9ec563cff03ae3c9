using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>What the AR camera can do on this device.</summary>
public static class ArTrackingUtils
{
    /// <summary>Whether the camera follows its own position, not only its orientation: true on every device.</summary>
    public static bool IsPositionalTrackingSupported => true;
}

/// <summary>Tints the image on its object green while positional tracking is supported, red otherwise.</summary>
public sealed class ChangeColorWhenPositionalTrackingSupported : Component
{
    public new Color Enabled = new(0, 1, 0, 1);
    public Color Disabled = new(1, 0, 0, 1);

    internal Image? _image;

    protected override void OnCreate() => _image = GetComponent<Image>();

    protected override void OnUpdate()
    {
        if (_image is null) return;
        _image.Color = ArTrackingUtils.IsPositionalTrackingSupported ? Enabled : Disabled;
    }
}

/// <summary>Switches <see cref="Target"/> on every frame while positional tracking is supported.</summary>
public sealed class EnableWhenPositionalTrackingSupported : Component
{
    public Component? Target;

    protected override void OnUpdate()
    {
        if (Target is not null && ArTrackingUtils.IsPositionalTrackingSupported) Target.Enabled = true;
    }
}
