using System.Collections;
using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>
/// The folding collection panel: a tap opens or folds it, it hangs below any notch, and its
/// content is drawn only while it is open. <see cref="Menu"/> returns to the main menu.
/// </summary>
public sealed class CapturedWindow : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    const float ReferenceHeight = 1920f;
    const float RenderersShownAbove = 0.11f;

    public float Lerp = 0.1f;
    public SceneObject? Renderers;
    public Transform? foldImage;

    internal bool _showed;
    internal float _showedTarget = 1f;
    internal float _hiddenTarget = 0.1f;
    internal UiRect? _rt;
    internal bool _cameraFxer;

    /// <summary>Whether the panel is (to be) open.</summary>
    public bool Showed => _showed;

    protected override void OnCreate() => _rt = GetComponent<UiRect>();

    protected override void OnStart() => StartTask(StartUp());

    IEnumerator StartUp()
    {
        _cameraFxer = true;
        Renderers?.SetActive(true);
        yield return null;
        Renderers?.SetActive(false);
        _cameraFxer = false;
    }

    protected override void OnUpdate()
    {
        if (_rt is null) return;
        var screen = Runtime.Screen;
        var safe = screen.SafeArea;
        float strip = screen.Height - safe.Y - safe.Height;
        _rt.AnchoredPosition = new Vector2(_rt.AnchoredPosition.X, -ReferenceHeight * strip / screen.Height);

        float target = _showed ? _showedTarget : _hiddenTarget;
        float k = Math.Clamp(Lerp, 0f, 1f);
        var pivot = _rt.Pivot;
        pivot.Y += (target - pivot.Y) * k;
        _rt.Pivot = pivot;

        if (!_cameraFxer && Renderers is not null) Renderers.SetActive(pivot.Y > RenderersShownAbove);
        if (foldImage is not null) foldImage.LocalScale = _showed ? new Vector3(1f, -1f, 1f) : Vector3.One;
    }

    public void OnPointerClick(PointerEvent e) => _showed = !_showed;

    // A drag that starts on the panel stays with the panel.
    public void OnBeginDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) { }

    /// <summary>Back to the main menu through the loading scene.</summary>
    public void Menu() => LoadingScreen.Open(Runtime, "Main");
}
