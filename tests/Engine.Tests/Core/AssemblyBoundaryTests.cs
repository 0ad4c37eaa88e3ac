using System.Runtime.CompilerServices;

namespace Engine.Tests.Core;

public class AssemblyBoundaryTests
{
    /// <summary>The game and the host use the engine through its public surface only.</summary>
    [Fact]
    public void The_engines_internals_are_open_to_its_own_tests_and_the_benchmarks_only()
    {
        var grants = typeof(World).Assembly.GetCustomAttributes(typeof(InternalsVisibleToAttribute), false)
            .Cast<InternalsVisibleToAttribute>()
            .Select(static a => a.AssemblyName)
            .Order(StringComparer.Ordinal);

        Assert.Equal(["Bench", "Engine.Tests"], grants);
    }
}
