/*
 * Checks ray casts against colliders, clicks on 3D objects and the camera's projection, with
 * positions that can be worked out by hand. Most tests look straight down from 50 units up, turn a
 * screen point into a ray or a world point into pixels, and compare the two directions with each
 * other. The harness supplies the window size and the clicks, and runs a frame after the objects
 * are made. Moving, scaling or disabling them afterwards counts at once, without another frame.
 */
using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.Platform.Tests;

public sealed class PhysicsTests : IDisposable
{
    readonly UiHarness ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>A camera 50 units above the origin looking straight down, screen-up towards −Z.</summary>
    Camera TopCamera()
    {
        var o = new SceneObject("ARCamera");
        o.Transform.Position = new Vector3(0, 50, 0);
        // The view direction is parallel to the world's Y axis, so another axis has to serve as
        // up. With −Z up, +X ends up on the right of the screen.
        o.Transform.Rotation = Transform.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        return o.AddComponent<Camera>(c => c.FieldOfView = 60);
    }

    [Fact]
    public void A_ray_through_the_centre_of_a_plane_hits_it_and_beside_it_misses()
    {
        var cam = TopCamera();
        var plane = Primitives.CreatePlane("Display");
        ui.Step();
        var centre = new Vector2(ui.Width / 2f, ui.Height / 2f);
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(centre), out var hit));
        Assert.Equal(plane, hit.SceneObject);
        Assert.Equal(50, hit.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.Zero, hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f);

        // The plane's edge (x = 5) seen from 50 up: a little inside hits, a little outside misses.
        var edge = cam.WorldToScreenPoint(new Vector3(5, 0, 0));
        Assert.True(edge.X > centre.X, "local +X must be screen-right for a camera looking down with −Z up");
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(edge.X - 2, edge.Y)), out _));
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector2(edge.X + 2, edge.Y)), out _));

        // Moved, turned and scaled with its object.
        plane.Transform.Position = new Vector3(20, 0, 0);
        // The plane reaches 5 units from its centre, so at half scale and moved to x = 20 it
        // covers x from 17.5 to 22.5 and z from −2.5 to 2.5. The origin is now outside it and (22,
        // 0, 2) inside.
        plane.Transform.LocalScale = new Vector3(0.5f, 1, 0.5f);
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(centre), out _));
        var p = cam.WorldToScreenPoint(new Vector3(22, 0, 2));
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(p.X, p.Y)), out hit));
        Assert.True(Vector3.Distance(new Vector3(22, 0, 2), hit.Point) < 1e-2f);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit_and_all_hits_come_nearest_first()
    {
        var low = Primitives.CreatePlane("Low");
        var high = Primitives.CreatePlane("High");
        high.Transform.Position = new Vector3(0, 10, 0);
        var box = Primitives.CreateCube("Box");
        box.Transform.Position = new Vector3(0, 20, 0);
        box.Transform.LocalScale = new Vector3(4, 4, 4);
        ui.Step();
        var ray = new Ray(new Vector3(0.3f, 100, 0.2f), -Vector3.UnitY);

        // From y = 100 the box top is 78 away, the upper plane 90 and the lower one 100, although
        // they were created in another order.
        Assert.Equal(new[] { "Box", "High", "Low" }, Physics.RaycastAll(ray).Select(h => h.SceneObject.Name));
        Assert.True(Physics.Raycast(ray, out var first));
        Assert.Equal(78, first.Distance, 3); // top face of the 4-unit box at y = 22
        Assert.True(Vector3.Distance(Vector3.UnitY, first.Normal) < 1e-4f);

        box.GetComponent<BoxCollider>()!.Enabled = false;
        high.SetActive(false);
        Assert.Equal(new[] { "Low" }, Physics.RaycastAll(ray).Select(h => h.SceneObject.Name));
        // The lower plane is still there but 100 away, beyond the limit of 50.
        Assert.Empty(Physics.RaycastAll(ray, maxDistance: 50));

        // A ray from below hits the plane's underside too.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, -5, 0), Vector3.UnitY), out var under));
        Assert.Equal("Low", under.SceneObject.Name);
        // The normal points to the side the ray came from, here downwards.
        Assert.True(Vector3.Distance(-Vector3.UnitY, under.Normal) < 1e-4f);
    }

    [Fact]
    public void A_3D_object_with_a_button_is_clicked_through_the_camera_when_no_UI_is_in_the_way()
    {
        // The camera is not handed to ClickAt; it has to be in the scene for the click to reach
        // the plane.
        var cam = TopCamera();
        var page = Primitives.CreatePlane("Pagina");
        int clicks = 0;
        page.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Step();
        var c = new Vector2(ui.Width / 2f, ui.Height / 2f);
        ui.ClickAt(c);
        Assert.Equal(1, clicks);

        DefaultControls.CreatePanel(ui.Root, "Menu");
        ui.ClickAt(c);
        Assert.Equal(1, clicks); // the UI panel is on top
        _ = cam;
    }

    [Fact]
    public void Intrinsics_project_like_the_camera_picture_drawn_to_cover_the_window()
    {
        var cam = TopCamera();
        // A 640×480 picture covering a 540×960 window: scale 2, 370 px cropped off each side.
        cam.SetProjectionFromIntrinsics(600, 600, 320, 240, 640, 480);
        ui.Step();
        var (s, o) = cam.ImageToScreen(new Vector2(540, 960));
        // Covering takes the larger of 540 / 640 and 960 / 480, so the height decides. The picture
        // is then 1280 wide, and (1280 − 540) / 2 = 370 pixels stick out on each side.
        Assert.Equal(2, s, 4);
        Assert.Equal(new Vector2(-370, 0), o);
        // The same crop in picture pixels: 370 / 2 = 185 from the left, 540 / 2 = 270 wide, and
        // the full height.
        Assert.Equal(new Rect(185, 0, 270, 480), cam.VisibleImageRect(new Vector2(540, 960)));

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The picture's centre (320, 240) times 2, less the 370 cut off on the left.
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        // 5 units right at 50 away: 600 × 5 / 50 = 60 picture pixels, 120 screen pixels.
        Assert.Equal(390, cam.WorldToScreenPoint(new Vector3(5, 0, 0)).X, 2);

        // The GL projection agrees with the point projection.
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(new Vector3(5, 0, 3), cam.WorldToCamera), 1), cam.ProjectionMatrix(new Vector2(540, 960)));
        var sp = cam.WorldToScreenPoint(new Vector3(5, 0, 3));
        Assert.Equal(sp.X, (clip.X / clip.W + 1) / 2 * 540, 2);
        Assert.Equal(sp.Y, (clip.Y / clip.W + 1) / 2 * 960, 2);
        Assert.InRange(clip.Z / clip.W, -1, 1);

        // And the ray through a projected point comes back through it.
        var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
        // The ray starts at y = 50 and drops by −Direction.Y per unit of length, so this is the
        // distance at which it meets y = 0.
        var back = ray.GetPoint((50 - 0) / -ray.Direction.Y);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 3), back) < 1e-2f);
    }
}
