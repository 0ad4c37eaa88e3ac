/*
 * Checks the camera's mapping between world and screen in both projections, the choice of the
 * world's main camera, and ray casts against a collision box. The tests build an 800 x 600 world
 * through UiFixture and dispose it at the end. They query cameras and boxes directly, without
 * stepping the world, so the results must follow from the current transforms and fields. Expected
 * pixels are worked out from the screen centre at (400, 300).
 */
using Engine.Render;
using Engine.Tests.UI;

namespace Engine.Tests.Render;

public class CameraTests
{
    private static Camera MakeCamera(World world, Vec3 at, bool ortho = true, bool main = true, string name = "camera")
    {
        var obj = new SceneObject(world, name);
        obj.Transform.localPosition = at;
        return obj.AddComponent<Camera>(c =>
        {
            c.orthographic = ortho;
            c.isMain = main;
        });
    }

    [Theory]
    [InlineData(1f, 2f, 0f, 400f, 300f, 10f)]
    [InlineData(2f, 2f, 5f, 460f, 300f, 15f)]
    [InlineData(-4f, -3f, -10f, 100f, 0f, 0f)]
    public void OrthographicWorldToScreenMeasuresDistanceAlongTheView(float x, float y, float z, float sx, float sy, float sz)
    {
        using var world = UiFixture.World(800, 600);
        // Second case: x is 400 + (2 - 1) * 60 = 460, y stays at 300 because the point is level
        // with the camera, and z is 5 - (-10) = 15.
        var camera = MakeCamera(world, new Vec3(1, 2, -10)); // half height 5: 60 pixels per unit

        var screen = camera.WorldToScreen(new Vec3(x, y, z));

        Assert.Equal(sx, screen.x, 3);
        Assert.Equal(sy, screen.y, 3);
        Assert.Equal(sz, screen.z, 3);
        var back = camera.ScreenToWorld(screen);
        Assert.Equal(x, back.x, 3);
        Assert.Equal(y, back.y, 3);
        Assert.Equal(z, back.z, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(3f, -2f, 10f)]
    [InlineData(3f, -2f, 40f)]
    [InlineData(-7.5f, 1f, 2f)]
    public void PerspectiveRoundTripsAndShrinksWithDistance(float x, float y, float distance)
    {
        using var world = UiFixture.World(800, 600);
        var camera = MakeCamera(world, new Vec3(0, 0, -10), ortho: false);
        // The point (3, -2) at distance 10 lands at 400 + 0.3 * 300 = 490 and 300 - 0.2 * 300 =
        // 240; at distance 40 its offsets are a quarter of that.
        camera.fieldOfView = 90f; // half height equals the distance

        var screen = camera.WorldToScreen(new Vec3(x, y, -10 + distance));
        var back = camera.ScreenToWorld(screen);

        Assert.Equal(distance, screen.z, 3);
        Assert.Equal(400f + (x / distance * 300f), screen.x, 2);
        Assert.Equal(300f + (y / distance * 300f), screen.y, 2);
        Assert.Equal(x, back.x, 3);
        Assert.Equal(y, back.y, 3);
    }

    [Fact]
    public void MainCameraIsTheFirstActiveOneMarkedMain()
    {
        using var world = UiFixture.World(800, 600);
        Assert.Null(world.MainCamera);
        var side = MakeCamera(world, Vec3.Zero, main: false, name: "side");
        var off = MakeCamera(world, Vec3.Zero, name: "off");
        var main = MakeCamera(world, Vec3.Zero, name: "main");
        // This camera was made before "main", so only its inactive object lets the later one win.
        off.Object.SetActive(false);

        Assert.Same(main, world.MainCamera);

        off.Object.SetActive(true);
        Assert.Same(off, world.MainCamera);
        // Here the object stays active, so this shows that a disabled component is passed over as
        // well.
        off.Enabled = false;
        Assert.Same(main, world.MainCamera);
        Assert.NotNull(side);
    }

    [Fact]
    public void RaysOfBothProjectionsHitTheWorldPointShownThere()
    {
        using var world = UiFixture.World(800, 600);
        var ortho = MakeCamera(world, new Vec3(0, 0, -10));
        var persp = MakeCamera(world, new Vec3(0, 0, -10), ortho: false, main: false);
        foreach (var cam in new[] { ortho, persp })
        {
            var target = cam.ScreenToWorld(new Vec3(620, 150, 25));
            var (o, d) = cam.ScreenPointToRay(new Vec2(620, 150));
            // Solving for the target's depth plane makes the check independent of the direction's
            // length; it needs d.z to be non-zero, which holds for these cameras looking along z.
            float t = (target.z - o.z) / d.z;
            var hit = o + (d * t);
            Assert.Equal(target.x, hit.x, 3);
            Assert.Equal(target.y, hit.y, 3);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.49f, 0.49f, 3f, true)]
    [InlineData(0.51f, 0f, 0f, false)]
    [InlineData(0f, 0f, -20f, false)] // behind the camera
    public void CollisionBoxRaycastFindsTheEntryDistance(float bx, float by, float bz, bool hits)
    {
        using var world = UiFixture.World(800, 600);
        var obj = new SceneObject(world, "box");
        obj.Transform.localPosition = new Vec3(bx, by, bz);
        var box = obj.AddComponent<CollisionBox>();

        bool hit = box.Raycast(new Vec3(0, 0, -10), Vec3.Forward, out float distance);

        Assert.Equal(hits, hit);
        if (hits)
        {
            // The box reaches 0.5 from its centre, so its near face is at bz - 0.5 and the ray
            // starts at z = -10. For bz = 3 the distance is 12.5.
            Assert.Equal(bz - 0.5f + 10f, distance, 4);
        }
    }
}
