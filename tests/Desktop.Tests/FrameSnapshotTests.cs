/*
 * Checks when a recorded frame may stand for the next one. Showcase builds a headless world and
 * runs it past the scene's capture frame; each test then records the draw list, steps once and
 * asks whether the new list matches. The unchanged case must match, which is what lets a mismatch
 * in the other test be put down to the change made.
 */
using Content;
using Content.Showcase;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Desktop.Tests;

public class FrameSnapshotTests
{
    private static World Showcase()
    {
        var world = World.CreateHeadless();
        world.Screen.SetSize(1280, 720);
        SceneTable.Register(world);
        world.Scenes.Load(ShowcaseScene.NAME);
        world.RunFrames(ShowcaseScene.CAPTURE_FRAME + 2);
        return world;
    }

    [Fact]
    public void AnUnchangedSceneDrawsTheSameListAgain()
    {
        using var world = Showcase();
        var snapshot = new FrameSnapshot();
        snapshot.Record(world.DrawList);

        world.Step(1f / 60f);

        Assert.True(snapshot.Matches(world.DrawList));
    }

    [Theory]
    [InlineData("pixels")]
    [InlineData("text")]
    [InlineData("move")]
    [InlineData("material")]
    [InlineData("screen")]
    [InlineData("invalidate")]
    public void AnyVisibleChangeMakesTheNextFrameDraw(string change)
    {
        using var world = Showcase();
        var snapshot = new FrameSnapshot();
        world.Step(1f / 60f);
        snapshot.Record(world.DrawList);

        switch (change)
        {
            case "pixels":
                // No pixel is altered here: applying the texture must by itself count as a change.
                world.FindObject("Red Image")!.GetComponent<UiImage>()!.picture!.Texture.Apply();
                break;
            case "text":
                world.FindObject("Title")!.GetComponent<TextLabel>()!.text += "！";
                break;
            case "move":
                world.FindObject("Draggable")!.GetComponent<UiRect>()!.anchoredPosition += new Vec2(1, 0);
                break;
            case "material":
                // Only a value inside the material changes, while the image keeps the same
                // material object.
                world.FindObject("Shader Quad")!.GetComponent<UiImage>()!.material!.SetFloat("paintR", 0.5f);
                break;
            case "screen":
                world.Screen.SetSize(1000, 700);
                break;
            case "invalidate":
                // The scene stays as it was, so the mismatch must come from the snapshot alone.
                snapshot.Invalidate();
                break;
        }

        world.Step(1f / 60f);

        Assert.False(snapshot.Matches(world.DrawList));
    }
}
