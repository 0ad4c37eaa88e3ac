namespace Desktop;

/// <summary>Files the host ships beside its executable.</summary>
public static class HostPaths
{
    public const string BUNDLED_FONT = "NotoSansSC-Subset.otf";

    public static string ShadersDir => Path.Combine(AppContext.BaseDirectory, "Shaders");
}

/// <summary>A start-up failure with the one line to print and the exit code to return.</summary>
public sealed class HostStartException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
