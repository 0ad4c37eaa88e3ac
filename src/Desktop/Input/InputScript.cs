using System.Globalization;
using Engine;
using Engine.Input;

namespace Desktop.Input;

/// <summary>
/// Timed pointer and key input for automated play, one step a line:
/// <c>WHEN ACTION ARGS</c>, where WHEN is seconds since the first frame ("0.5") or a frame
/// number ("@12"), and ACTION is <c>move X Y</c>, <c>down X Y</c>, <c>up X Y</c>,
/// <c>drag X0 Y0 X1 Y1 LENGTH</c> (down, a move every frame, up; LENGTH in the unit of WHEN:
/// seconds, or frames for a frame-timed step), <c>scroll X Y TURNS</c> (the wheel, positive away from the
/// user), <c>key NAME</c>, <c>type TEXT</c> (the rest of the line, as typed text; a key NAME of an editing
/// key such as Enter also edits), <c>resize W H</c> (the window) or <c>end</c> (the run ends there, as when
/// its counted frames are done: a run timed in seconds need not guess how many frames it takes). Steps due in the same frame
/// play in written order. Points are window pixels from the top-left, like a real mouse; '#'
/// starts a comment.
/// </summary>
public sealed class InputScript
{
    private readonly List<Step> steps;
    private readonly List<Drag> drags = new();
    private int played;

    private InputScript(List<Step> steps) => this.steps = steps;

    public int StepCount => steps.Count;

    /// <summary>True once an <c>end</c> step has been played.</summary>
    public bool Ended { get; private set; }

    /// <summary>True once every step has been played and every drag has ended.</summary>
    public bool Finished => played >= steps.Count && drags.Count == 0;

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException("无法读取脚本文件 " + path + ": " + e.Message);
        }

        return Parse(text, path);
    }

    public static InputScript Parse(string text, string name = "脚本")
    {
        var steps = new List<Step>();
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            string[] t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (t.Length == 0)
            {
                continue;
            }

            string where = Engine.Text.Format("{0} 第 {1} 行", name, n + 1);
            if (t.Length < 2)
            {
                throw new FormatException(where + ": 需要 时间 动作");
            }

            var s = new Step { Action = t[1].ToLowerInvariant() };
            if (t[0].StartsWith('@'))
            {
                s.Frame = ParseInt(t[0][1..], where);
            }
            else
            {
                s.Seconds = ParseFloat(t[0], where);
            }

            if (s.Action == "type")
            {
                // Everything after the action, spaces inside kept.
                int at = line.IndexOf(t[1], line.IndexOf(t[0], StringComparison.Ordinal) + t[0].Length, StringComparison.Ordinal) + t[1].Length;
                s.Text = line[at..].Trim();
                if (s.Text.Length == 0)
                {
                    throw new FormatException(where + ": type 需要文字");
                }

                steps.Add(s);
                continue;
            }

            int need = s.Action switch
            {
                "end" => 0,
                "move" or "down" or "up" => 2,
                "drag" => 5,
                "scroll" => 3,
                "key" => 1,
                "resize" => 2,
                _ => throw new FormatException(where + ": 未知动作 " + t[1]),
            };
            if (t.Length != need + 2)
            {
                throw new FormatException(Engine.Text.Format("{0}: {1} 需要 {2} 个参数", where, s.Action, need));
            }

            if (s.Action == "key")
            {
                if (!Enum.TryParse(t[2], ignoreCase: true, out Key key) || key == Key.None)
                {
                    throw new FormatException(where + ": 未知按键 " + t[2]);
                }

                s.Key = key;
            }
            else
            {
                s.Args = new float[need];
                for (int i = 0; i < need; i++)
                {
                    s.Args[i] = ParseFloat(t[2 + i], where);
                }

                if (s.Action == "drag" && s.Args[4] < 0)
                {
                    throw new FormatException(where + ": 拖动时长不能为负");
                }
            }

            steps.Add(s);
        }

        return new InputScript(steps);
    }

    /// <summary>
    /// Sends everything due by this frame to <paramref name="input"/>. Points are converted
    /// from window pixels (y down) to screen pixels (y up) with the screen height and the ratio of
    /// drawn pixels to window pixels. Returns true when anything was queued.
    /// </summary>
    public bool Feed(InputRouter input, int frame, double seconds, float screenHeight, float pixelScale = 1f, Action<int, int>? resize = null)
    {
        bool any = false;
        Vec2 ToScreen(float x, float y) => new(x * pixelScale, screenHeight - (y * pixelScale));

        for (int i = 0; i < drags.Count; i++)
        {
            var d = drags[i];
            double now = d.InFrames ? frame : seconds;
            float t = d.Length <= 0 ? 1f : (float)Math.Clamp((now - d.Start) / d.Length, 0, 1);
            var p = ToScreen(d.X0 + ((d.X1 - d.X0) * t), d.Y0 + ((d.Y1 - d.Y0) * t));
            input.Move(p);
            if (t >= 1f)
            {
                input.Up(p);
                drags.RemoveAt(i--);
            }

            any = true;
        }

        foreach (var s in steps)
        {
            if (s.Played || !Due(s, frame, seconds))
            {
                continue;
            }

            s.Played = true;
            played++;
            any = true;
            switch (s.Action)
            {
                case "move":
                    input.Move(ToScreen(s.Args![0], s.Args[1]));
                    break;
                case "down":
                    input.Down(ToScreen(s.Args![0], s.Args[1]));
                    break;
                case "up":
                    input.Up(ToScreen(s.Args![0], s.Args[1]));
                    break;
                case "scroll":
                    input.Scroll(ToScreen(s.Args![0], s.Args[1]), s.Args[2]);
                    break;
                case "key":
                    if (Keys.Edits(s.Key))
                    {
                        input.TextKey(s.Key);
                    }

                    input.KeyDown(s.Key);
                    input.KeyUp(s.Key);
                    break;
                case "type":
                    input.Text(s.Text);
                    break;
                case "resize":
                    resize?.Invoke((int)s.Args![0], (int)s.Args[1]);
                    break;
                case "end":
                    Ended = true;
                    break;
                case "drag":
                    var a = s.Args!;
                    input.Down(ToScreen(a[0], a[1]));
                    bool inFrames = s.Frame is not null;
                    drags.Add(new Drag(inFrames, inFrames ? frame : seconds, a[4], a[0], a[1], a[2], a[3]));
                    break;
            }
        }

        return any;
    }

    private static bool Due(Step s, int frame, double seconds) =>
        s.Frame is int f ? frame >= f : seconds >= s.Seconds!.Value;

    private static float ParseFloat(string s, string where) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException(where + ": 不是数字: " + s);

    private static int ParseInt(string s, string where) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException(where + ": 不是帧号: " + s);

    private sealed class Step
    {
        public int? Frame;
        public float? Seconds;
        public string Action = string.Empty;
        public float[]? Args;
        public Key Key;
        public string Text = string.Empty;
        public bool Played;
    }

    private sealed record Drag(bool InFrames, double Start, float Length, float X0, float Y0, float X1, float Y1);
}
