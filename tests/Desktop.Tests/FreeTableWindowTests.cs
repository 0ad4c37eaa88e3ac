/*
 * Checks two ways of bringing a picture file to the free table, typing its path and dropping it on
 * the window, by watching the game's log lines. Places works out the click points in a headless
 * world, WritePicture makes the PNG, and RunningGame supplies the window, the input and the log.
 * Each test waits for the first board before acting, so that a second cutting line tells of the
 * new picture.
 */
using Content;
using Content.Table;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>The big table in a real window: a picture path typed with real keystrokes into the picker's box.</summary>
public class FreeTableWindowTests
{
    /// <summary>
    /// Shared by the headless layout and the real window: the computed click points hold only while
    /// both have the same size.
    /// </summary>
    private const int W = 1280, H = 720;

    /// <summary>Window-pixel centres (y down) of the picker's button and, once it is open, of its path box.</summary>
    private static (Vec2 Pick, Vec2 Box) Places()
    {
        using var world = World.CreateHeadless();
        world.Screen.SetSize(W, H);
        SceneTable.Register(world);
        world.Scenes.Load(FreeTableScene.NAME);
        world.Step(1f / 60f);
        // Taken before the picker opens, because that is when the test clicks the button.
        var pick = Centre(world, "PickButton");
        FreeTableScene.OpenPicker(world.FindObject("Picker")!, world.Find<FreeTable>()!);
        // Gives the opened picker a frame before its path box is measured.
        world.Step(1f / 60f);
        return (pick, Centre(world, "PathBox"));
    }

    private static Vec2 Centre(World world, string name)
    {
        // Brings the rectangles up to date before one is read.
        world.UpdateLayout();
        var r = ((UiRect)world.FindObject(name)!.Transform).WorldRect;
        // Layout counts y from the bottom and the window from the top: a rectangle at y 100 with
        // height 40 has its centre at 120, which becomes 720 - 120 = 600.
        return new Vec2(r.x + (r.width / 2f), H - (r.y + (r.height / 2f)));
    }

    private static void WritePicture(string path)
    {
        var picture = Content.Pictures.PictureGenerator.Generate(Content.Pictures.PictureTheme.Mosaic, 320, 240, 5);
        // Must describe the generated pixels exactly, in size, channel order and alpha, as the
        // copy below is read by it.
        var info = new SkiaSharp.SKImageInfo(320, 240, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var image = SkiaSharp.SKImage.FromPixelCopy(info, picture.Pixels);
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }

    [WindowFact]
    public void A_path_typed_into_the_picker_with_real_keys_opens_the_picture()
    {
        var (pick, box) = Places();
        string dir = DesktopProcess.TempDir();
        string picture = Path.Combine(dir, "typed-photo.png");
        WritePicture(picture);
        using var game = new RunningGame("--scene", FreeTableScene.NAME, "--window", W + "x" + H, "--verbose");
        // Recognises the line logged when a board is cut; its running count tells the first board
        // from the next.
        static bool Cut(string l) => l.Contains("[自由拼图]", StringComparison.Ordinal) && l.Contains("切块", StringComparison.Ordinal);
        Assert.True(game.WaitForLines(Cut, 1), "no first board:\n" + string.Join('\n', game.Lines) + game.Errors);

        game.Click(pick.x, pick.y, ms: 40);
        Assert.True(game.WaitForLines(l => l.Contains("[选图]", StringComparison.Ordinal), 1), "the picker did not open:\n" + string.Join('\n', game.Lines));
        game.Click(box.x, box.y, ms: 40);
        // Leaves the click time to reach the path box before the keystrokes follow.
        Thread.Sleep(200);

        // A slip and its mending: the name typed wrong, then backspaced.
        game.Type(picture[..^4] + "x");
        game.Tap("BackSpace", ms: 30);
        game.Type(".png");
        game.Tap("Return", ms: 30);

        bool opened = game.WaitForLines(l => l.Contains("[自由拼图] 图片 " + picture, StringComparison.Ordinal), 1);
        Assert.True(opened, "the typed path was not opened:\n" + string.Join('\n', game.Lines) + game.Errors);
        Assert.True(game.WaitForLines(Cut, 2), "no board of the typed picture");
    }

    [WindowFact]
    public void A_picture_dropped_onto_the_window_opens_and_a_dropped_folder_is_said_to_be_one()
    {
        string dir = DesktopProcess.TempDir();
        string picture = Path.Combine(dir, "dropped photo.png");
        WritePicture(picture);
        string folder = Path.Combine(dir, "holiday");
        Directory.CreateDirectory(folder);
        using var game = new RunningGame("--scene", FreeTableScene.NAME, "--window", W + "x" + H, "--verbose");
        static bool Cut(string l) => l.Contains("[自由拼图]", StringComparison.Ordinal) && l.Contains("切块", StringComparison.Ordinal);
        Assert.True(game.WaitForLines(Cut, 1), "no first board:\n" + string.Join('\n', game.Lines) + game.Errors);
        // The dropper works in screen coordinates, so the window's own origin is added to each
        // point inside it.
        var (x, y) = game.Origin();
        ulong window = ulong.Parse(game.Window, System.Globalization.CultureInfo.InvariantCulture);
        using var dropper = new FileDropper(VirtualDisplay.Require());

        // A file manager's list: a URI with its space escaped, dropped over the middle of the table.
        var dropped = dropper.Drop(window, x + (W / 2), y + (H / 2), [picture]);
        Assert.True(dropped.Accepted && dropped.Finished && dropped.DropTaken, dropped.ToString());
        // The space in the file name must travel escaped, yet the game must log the plain path.
        Assert.Contains("dropped%20photo.png", dropped.Handed, StringComparison.Ordinal);
        Assert.True(game.WaitForLines(l => l.Contains("[自由拼图] 图片 " + picture, StringComparison.Ordinal), 1), "the dropped picture was not opened:\n" + string.Join('\n', game.Lines) + game.Errors);
        Assert.True(game.WaitForLines(Cut, 2), "no board of the dropped picture");

        // Only the end of the drop is required here; what the game made of the folder is read from
        // its log.
        var folderDrop = dropper.Drop(window, x + 100, y + (H / 2), [folder]);
        Assert.True(folderDrop.Finished, folderDrop.ToString());
        Assert.True(game.WaitForLines(l => l.Contains("[自由拼图] holiday 是文件夹，不是图片文件", StringComparison.Ordinal), 1), "no word about the dropped folder:\n" + string.Join('\n', game.Lines) + game.Errors);
        // Checked after the folder message has come: still two boards, so the folder did not cut a
        // third.
        Assert.Equal(2, game.Lines.Count(Cut));
    }
}
