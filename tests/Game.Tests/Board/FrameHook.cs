using Engine;

namespace Game.Tests.Board;

/// <summary>Runs an action once, from its first frame step.</summary>
public sealed class FrameHook : Component
{
    public Action? action;

    protected override void OnUpdate()
    {
        var a = action;
        action = null;
        a?.Invoke();
    }
}
