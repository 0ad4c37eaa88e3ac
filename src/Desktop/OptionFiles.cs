using Desktop.Input;
using Engine.Persistence;

namespace Desktop;

/// <summary>
/// The files the options name, checked before the window opens: a screenshot that could not be
/// written would otherwise fail only after all its frames, a script only once the window is up.
/// </summary>
internal static class OptionFiles
{
    /// <summary>The one line and exit code for the first file that will not do; null when all will.</summary>
    public static HostStartException? Check(HostOptions options)
    {
        if (options.Screenshot is string shot)
        {
            if (Unwritable(shot) is string why)
            {
                return new HostStartException("截图无法写入 " + shot + ": " + why, Program.EXIT_FAILURE);
            }

            // The picture's format follows the name; without .png the write fails after all the frames.
            if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                return new HostStartException("--screenshot 需要一个 .png 文件, 得到: " + shot, Program.EXIT_USAGE);
            }
        }

        // A pipe would hang the start and a device would be read until memory runs out.
        if (options.Font is string font && PosixFiles.KindOf(font) == FileKind.Special)
        {
            return new HostStartException("字体不是普通文件: " + font, Program.EXIT_FAILURE);
        }

        if (options.Script is string script)
        {
            try
            {
                InputScript.Parse(ReadText(script), script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return new HostStartException("无法读取脚本文件 " + script + ": " + e.Message, Program.EXIT_FAILURE);
            }
            catch (FormatException e)
            {
                return new HostStartException(e.Message, Program.EXIT_USAGE);
            }
        }

        return null;
    }

    private static string ReadText(string path)
    {
        // A pipe or device would hang or never end before the first frame.
        if (PosixFiles.KindOf(path) is FileKind.Directory or FileKind.Special)
        {
            throw new IOException("不是普通文件");
        }

        return File.ReadAllText(path);
    }

    /// <summary>Why a file cannot be made at <paramref name="path"/>, found by making its folder and trying; null if it can.</summary>
    private static string? Unwritable(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            var kind = PosixFiles.KindOf(full);
            if (kind == FileKind.Directory)
            {
                return "这是一个文件夹";
            }

            if (kind == FileKind.Special)
            {
                return "不是普通文件";
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = kind == FileKind.Regular;

            // Opened for writing without changing it; a file made only for the test goes again.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, 1))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
