using System.Reflection;

namespace Engine;

/// <summary>
/// Declaration order of fields and methods. Metadata tokens give it where the runtime keeps them;
/// an ahead-of-time compiled build has none, and there reflection already lists a class's members
/// in declaration order, so the caller's own position stands in.
/// </summary>
internal static class MemberOrder
{
    private static readonly bool tokens = HasTokens();

    /// <summary>A sort key: the member's metadata token, or <paramref name="position"/> without tokens.</summary>
    public static int Of(MemberInfo member, int position) => tokens ? member.MetadataToken : position;

    private static bool HasTokens()
    {
        try
        {
            return typeof(MemberOrder).GetField(nameof(tokens), BindingFlags.Static | BindingFlags.NonPublic)!.MetadataToken != 0;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
