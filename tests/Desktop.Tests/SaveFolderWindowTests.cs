namespace Desktop.Tests;

/// <summary>What the running game does when its progress cannot be written.</summary>
public class SaveFolderWindowTests
{
    [WindowFact]
    public void UnderAFileSizeLimitAFailedWriteIsLoggedAndTheGameEndsNormally()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string dir = DesktopProcess.TempDir();

        // A fresh folder: the store writes its first file when the game ends.
        var r = DesktopProcess.Run(["--data-dir", dir, "--frames", "2", "--scene", "EasyLevel"], fileSizeLimitKb: 0);

        Assert.Equal(0, r.ExitCode);
        Assert.Contains(r.Stdout.Split('\n'), l => l.Contains("偏好设置写入失败", StringComparison.Ordinal) && l.Contains("文件大小限制", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }
}
