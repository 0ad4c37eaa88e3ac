/*
 * Turns the command-line arguments into one HostOptions object, or into a single line saying why
 * they were refused. Parse walks the arguments once: switches set a flag directly, while options
 * with a value go through its local Value function and then Set, which converts and checks the
 * text. Rules that involve several options are tested after the loop, so the order of the
 * arguments doesn't matter to them. The setters are private, so callers can only read the result.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The command line of the desktop host.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// The usage text spells out 1280x720 as a literal, so a change to these defaults has to be
    /// made there too.
    /// </summary>
    public const int DEFAULT_WIDTH = 1280;
    public const int DEFAULT_HEIGHT = 720;

    public bool Help { get; private set; }

    /// <summary>
    /// Null when the option was not given. The same holds for the other nullable options here,
    /// which lets callers tell absence from a given value.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>A picture file of the player's to open on the big table.</summary>
    public string? Picture { get; private set; }

    public string? DataDir { get; private set; }

    public int WindowWidth { get; private set; } = DEFAULT_WIDTH;

    public int WindowHeight { get; private set; } = DEFAULT_HEIGHT;

    /// <summary>
    /// Tells an explicit --window 1280x720 from the default, which leaves the same width and
    /// height.
    /// </summary>
    public bool WindowSizeGiven { get; private set; }

    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds, so no integer is free to mean "not
    /// given".
    /// </summary>
    public int? Seed { get; private set; }

    public string? Screenshot { get; private set; }

    /// <summary>Frames to draw before the screenshot (or before exiting, without one).</summary>
    public int? Frames { get; private set; }

    public string? Script { get; private set; }

    public bool Bench { get; private set; }

    /// <summary>The built-in player: menu, level select, level 1 solved, level 2, back to the menu, a screenshot a step.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Developer aids in play: the board overlay on F1.</summary>
    public bool Debug { get; private set; }

    /// <summary>Every line of the debug log on the console, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Only a window that clears itself: the floor that start-up figures are set beside.</summary>
    public bool BareWindow { get; private set; }

    /// <summary>Every frame drawn and shown whole, never only the part that changed; to compare the two.</summary>
    public bool WholeFrames { get; private set; }

    /// <summary>After each screenshot, the same frame drawn whole and saved beside it (NAME-whole.png): the partial frames' check.</summary>
    public bool CheckWhole { get; private set; }

    public string? Font { get; private set; }

    public string? ExampleCatalogue { get; private set; }

    /// <summary>
    /// Help text, joined with line feeds on each read. It is kept by hand: a new option, or a
    /// changed default or limit, doesn't appear here by itself.
    /// </summary>
    public static string Usage => string.Join('\n',
        "用法: Desktop [选项]",
        "  --help                           显示本帮助",
        "  --scene NAME                     启动场景 (默认: MainMenu 主菜单; Showcase 为渲染展示)",
        "  --picture FILE                   用自己的图片 (PNG、JPEG、WebP、BMP) 开始自由拼图",
        "  --data-dir DIR                   存档目录 (默认: $XDG_DATA_HOME/puzzle-game)",
        "  --window WxH                     窗口大小 (默认: 1280x720)",
        "  --seed N                         随机数种子",
        "  --screenshot FILE --frames N     绘制 N 帧后把屏幕存为 PNG 并退出",
        "  --frames N                       绘制 N 帧后退出",
        "  --script FILE                    按时间回放指针与按键输入",
        "  --autoplay                       自动试玩: 从主菜单经关卡选择完成第 1 关, 进入第 2 关再回主菜单,",
        "                                   每一步截图到 存档目录/autoplay/; 第 1 关存档为完成时退出码 0",
        "  --bench                          测量帧时间 (1920x1080, 100/1000/5000 块拼图)",
        "  --bench --picture FILE           测量用这张图片切 1000 块的大拼图 (切块、重开、拖动、内存)",
        "  --bare-window                    只打开一个清屏的空窗口 (启动测量的参照)",
        "  --whole-frames                   每帧整屏重画并整屏显示 (默认只重画变化的部分)",
        "  --check-whole                    每张截图之后把同一帧整屏重画, 另存为 名字-whole.png (核对局部重画)",
        "  --font FILE                      使用另一种字体 (TTF/OTF)",
        "  --write-example-catalogue FILE   写出示例关卡目录并退出",
        "  --debug                          开发者工具: F1 显示拼图调试面板 (用它完成的关卡不计成绩)",
        "  --verbose                        控制台输出全部日志 (默认只有警告和错误)",
        string.Empty,
        "脚本每行: 时间 动作 参数; 时间为秒 (如 0.5) 或帧号 (如 @12); 坐标为窗口像素, 原点在左上角:",
        "  0.5 move X Y | 0.5 down X Y | 0.5 up X Y | 0.5 drag X0 Y0 X1 Y1 SECONDS | 0.5 key NAME | 0.5 resize W H | 0.5 end",
        "  (以 @帧号 计时的 drag 的时长以帧计)",
        string.Empty,
        "退出码: 0 正常, 1 运行失败 (如缺少字体、脚本或着色器文件, 截图无法写入), 2 没有显示, 64 选项错误");

    /// <summary>Parses the arguments; on failure returns null and a one-line reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Starts from the defaults and is handed out only if every check passes; on an error the
        // half-filled object is dropped. When an option is repeated, the last value wins.
        var o = new HostOptions();
        error = null;
        // An index loop, because Value moves i forward past the argument it consumes.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument as the value of the current option, or returns null if there
            // is none or it starts with two dashes. In "--picture --bench", --picture is therefore
            // reported as lacking its value and --bench is not swallowed. A single dash is let
            // through, so "--seed -5" works, while a file name starting with two dashes has to be
            // written as "./--name".
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (a)
            {
                case "--help":
                case "-h":
                    // Parsing carries on after this flag, so a wrong option later on the line
                    // still makes Parse return null.
                    o.Help = true;
                    break;
                case "--bench":
                    o.Bench = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--debug":
                    o.Debug = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--bare-window":
                    o.BareWindow = true;
                    break;
                case "--whole-frames":
                    o.WholeFrames = true;
                    break;
                case "--check-whole":
                    o.CheckWhole = true;
                    break;
                // Options that take a value share this branch. A new one needs a case here and
                // another in Set, which returns success for a name it doesn't know.
                case "--scene":
                case "--picture":
                case "--data-dir":
                case "--window":
                case "--seed":
                case "--screenshot":
                case "--frames":
                case "--script":
                case "--font":
                case "--write-example-catalogue":
                    var v = Value();
                    if (v is null)
                    {
                        error = a + " 需要一个参数";
                        return null;
                    }

                    // The "or" joins patterns after "is", so the length test applies to all the
                    // listed options. --window, --seed and --frames are not listed because Set
                    // already rejects an empty value for them.
                    if (v.Length == 0 && a is "--picture" or "--data-dir" or "--screenshot" or "--script" or "--font" or "--write-example-catalogue")
                    {
                        // An empty path means the current folder to the file system, never what was meant.
                        error = a + " 需要一个路径, 得到空值";
                        return null;
                    }

                    // Set returns null on success, which keeps error null until Parse hands back a
                    // result.
                    error = o.Set(a, v);
                    if (error is not null)
                    {
                        return null;
                    }

                    break;
                // Reached by stray words as well as misspelt options. Names must match exactly, so
                // "--Bench" and "--frames=5" both end here.
                default:
                    error = "未知选项: " + a + " (用 --help 查看选项)";
                    return null;
            }
        }

        // The ?? chain is non-null as soon as one of the four texts was given. Frames is an int?
        // and Bench a bool, so they are tested separately.
        bool steered = (o.Scene ?? o.Picture ?? o.Script ?? o.Screenshot) is not null || o.Frames is not null || o.Bench;
        if (o.Autoplay && steered)
        {
            // The player starts at the menu, drives the pointer itself and ends on its own.
            error = "--autoplay 不能与 --scene、--picture、--script、--screenshot、--frames 或 --bench 同用";
            return null;
        }

        // Checked after the loop so that --frames counts whether it stands before or after
        // --screenshot. Without a screenshot, Frames stays null.
        if (o.Screenshot is not null && o.Frames is null)
        {
            o.Frames = 3; // enough for the first layout and the first upload to settle
        }

        return o;
    }

    /// <summary>
    /// Stores one value under its option name and returns null, or returns the message for the user
    /// and leaves the property unchanged. Texts and paths are stored as given; whether a file or
    /// scene exists is not checked here.
    /// </summary>
    private string? Set(string name, string value)
    {
        switch (name)
        {
            case "--scene":
                Scene = value;
                break;
            case "--picture":
                Picture = value;
                break;
            case "--data-dir":
                DataDir = value;
                break;
            case "--window":
                // The size goes into locals first, so a bad value never leaves one dimension
                // changed without the other.
                if (!TryParseSize(value, out int w, out int h))
                {
                    return "--window 需要 宽x高, 如 1280x720, 得到: " + value;
                }

                WindowWidth = w;
                WindowHeight = h;
                WindowSizeGiven = true;
                break;
            case "--seed":
                // NumberStyles.Integer accepts a sign and surrounding spaces, and the invariant
                // culture keeps parsing the same on every machine. A number outside the int range
                // fails like any other bad text.
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                {
                    return "--seed 需要一个整数, 得到: " + value;
                }

                Seed = seed;
                break;
            case "--screenshot":
                Screenshot = value;
                break;
            case "--frames":
                // NumberStyles.None allows digits only, so "-3" and "+3" fail to parse, and "0" is
                // caught by the test for less than 1.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                {
                    return "--frames 需要一个正整数, 得到: " + value;
                }

                Frames = frames;
                break;
            case "--script":
                Script = value;
                break;
            case "--font":
                Font = value;
                break;
            case "--write-example-catalogue":
                ExampleCatalogue = value;
                break;
        }

        return null;
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT with either case of x, each side from 64 to 16384. On false, w and h may
    /// hold a partly read size, so callers must use them only on true.
    /// </summary>
    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        // Needs at least one character before the x. "1280x720" splits at index 4 into 1280 and
        // 720; "x720" fails at once, "1280x" fails on its empty second half, and "640x480x2" fails
        // because "480x2" is not all digits.
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384;
    }
}
