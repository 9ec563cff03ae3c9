/*
 * Drives the permission prompt through a headless host, from request to button press to stored
 * answer. A test requests a permission, steps the host so the prompt object and its labels exist
 * in the scene, then taps a button found by its label and reads the answer back from the same
 * DesktopPermissions. The host and the permissions object are shared by a test's steps, so answers
 * and queued requests carry over from one step to the next.
 */
using Uwolnij.Desktop.Location;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.TestKit;

namespace Uwolnij.Desktop.Tests.Location;

public sealed class PermissionPromptTests
{
    readonly HeadlessHost _host = new();
    readonly DesktopPermissions _permissions;

    public PermissionPromptTests()
    {
        _host.Runtime.RegisterScene("Next", _ => { });
        _host.Start(_ => { });
        _permissions = new DesktopPermissions(_host.Runtime);
    }

    void Press(string label)
    {
        var button = _host.Runtime.Ui.FindButtonByLabel(label);
        Assert.NotNull(button);
        var c = button!.UiRect!.ScreenCenter;
        // The button centre is in screen pixels, while the tap is given in units where the screen
        // is 1080 wide, with Y flipped. Both axes scale by the width: on a 540 by 960 screen, a
        // centre at (270, 240) is tapped at (540, 1440).
        _host.Tap(c.X * 1080f / _host.Runtime.Screen.Width, (_host.Runtime.Screen.Height - c.Y) * 1080f / _host.Runtime.Screen.Width);
    }

    SceneObject? Prompt => _host.Runtime.FindObject(DesktopPermissions.PromptObjectName);

    [Theory]
    [InlineData(Permissions.FineLocation, "Zezwolić aplikacji Uwolnij na dostęp do lokalizacji tego urządzenia?")]
    [InlineData(Permissions.Camera, "Zezwolić aplikacji Uwolnij na robienie zdjęć i nagrywanie filmów?")]
    public void The_prompt_asks_in_Polish_and_Zezwol_grants(string permission, string text)
    {
        _permissions.RequestPermission(permission);
        _host.Step();
        Assert.NotNull(Prompt);
        Assert.Contains(_host.Runtime.FindComponents<Label>(), l => l.Text == text);
        Assert.False(_permissions.HasPermission(permission));

        Press("Zezwól");
        Assert.True(_permissions.HasPermission(permission));
        Assert.Null(Prompt);
    }

    [Fact]
    public void Odmow_refuses_a_later_request_asks_again_and_the_answer_holds_across_scenes()
    {
        _permissions.RequestPermission(Permissions.FineLocation);
        _host.Step();
        Press("Odmów");
        Assert.False(_permissions.HasPermission(Permissions.FineLocation));
        Assert.Null(Prompt);

        _permissions.RequestPermission(Permissions.FineLocation);
        // The scene changes before the prompt is answered, so the prompt has to be found in the
        // new scene after the two steps.
        _host.Runtime.LoadScene("Next");
        _host.Step(2);
        Assert.NotNull(Prompt);
        Press("Zezwól");
        _host.Step(2);
        Assert.True(_permissions.HasPermission(Permissions.FineLocation));

        // Granted: no prompt any more, until the panel revokes it.
        _permissions.RequestPermission(Permissions.FineLocation);
        // No step runs between the request and this check, so Showing has to be right as soon as
        // RequestPermission returns.
        Assert.Null(_permissions.Showing);
        _permissions.Set(Permissions.FineLocation, false);
        Assert.False(_permissions.HasPermission(Permissions.FineLocation));
        _permissions.RequestPermission(Permissions.FineLocation);
        Assert.Equal(Permissions.FineLocation, _permissions.Showing);
    }

    [Fact]
    public void Two_requests_are_asked_one_after_the_other()
    {
        _permissions.RequestPermission(Permissions.Camera);
        _permissions.RequestPermission(Permissions.FineLocation);
        // Repeats the request that is already first in line. Since nothing is showing after two
        // answers, the duplicate must not bring a third prompt.
        _permissions.RequestPermission(Permissions.Camera);
        _host.Step();
        Assert.Equal(Permissions.Camera, _permissions.Showing);
        Press("Zezwól");
        _host.Step();
        Assert.Equal(Permissions.FineLocation, _permissions.Showing);
        Press("Odmów");
        Assert.Null(_permissions.Showing);
        Assert.True(_permissions.HasPermission(Permissions.Camera));
        Assert.False(_permissions.HasPermission(Permissions.FineLocation));
    }
}
