using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.UI;

/// <summary>Records every pointer event it receives as "name:kind".</summary>
sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public string Tag = "";
    public List<string> Sink = new();

    void Add(string kind, PointerEvent e)
    {
        Sink.Add($"{Tag}:{kind}");
        LastPosition = e.Position;
        LastDelta = e.Delta;
        LastPressPosition = e.PressPosition;
        LastPressTarget = e.PressTarget;
    }

    public Vector2 LastPosition, LastDelta, LastPressPosition;
    public SceneObject? LastPressTarget;

    public void OnPointerDown(PointerEvent e) => Add("down", e);
    public void OnPointerUp(PointerEvent e) => Add("up", e);
    public void OnPointerClick(PointerEvent e) => Add("click", e);
    public void OnBeginDrag(PointerEvent e) => Add("begin", e);
    public void OnDrag(PointerEvent e) => Add("drag", e);
    public void OnEndDrag(PointerEvent e) => Add("end", e);
}

static class Ui
{
    /// <summary>A host with the given screen and a scene holding one canvas, built by <paramref name="build"/>.</summary>
    public static HeadlessHost Start(Action<Canvas> build, int width = 1080, int height = 1920)
    {
        var host = new HeadlessHost();
        host.Runtime.Screen.Set(width, height);
        host.Start(s => build(UiFactory.CreateCanvas(s)));
        host.Step();
        return host;
    }

    /// <summary>An image placed by its bottom-left corner and size in canvas units.</summary>
    public static Image Box(SceneObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = UiFactory.CreateImage(parent, name, color ?? Color.White);
        img.UiRect.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return img;
    }

    public static Image Box(Component parent, string name, float x, float y, float w, float h, Color? color = null) =>
        Box(parent.SceneObject, name, x, y, w, h, color);

    public static PointerRecorder Record(this Component c, string tag, List<string> sink)
    {
        var r = c.SceneObject.AddComponent<PointerRecorder>();
        r.Tag = tag;
        r.Sink = sink;
        return r;
    }

    /// <summary>Pointer to a point given in canvas units (bottom-left origin) of a 1080-wide reference layout.</summary>
    public static void PointerAtCanvas(this HeadlessHost host, float x, float y)
    {
        float k = host.Runtime.Screen.Width / 1080f;
        host.Input.MovePointer(new Vector2(x * k, y * k));
    }

    public static void Down(this HeadlessHost host) { host.Input.PressPointer(); host.Step(); }
    public static void Up(this HeadlessHost host) { host.Input.ReleasePointer(); host.Step(); }

    /// <summary>Press and release at a canvas point, in separate frames.</summary>
    public static void TapCanvas(this HeadlessHost host, float x, float y)
    {
        host.PointerAtCanvas(x, y);
        host.Down();
        host.Up();
    }

    public static void TapCenter(this HeadlessHost host, Component c)
    {
        host.Input.MovePointer(c.SceneObject.GetComponent<UiRect>()!.ScreenCenter);
        host.Down();
        host.Up();
    }
}
