namespace Engine.Events;

/// <summary>
/// Holds the completion action of an operation that finishes later: it runs at most once, when
/// the operation reaches its end, and never once the operation is stopped or replaced.
/// </summary>
public struct CompletionAction
{
    private Action? action;

    public CompletionAction(Action? action) => this.action = action;

    public readonly bool IsPending => action is not null;

    /// <summary>Runs the action if it is still pending, and forgets it first so it cannot run twice.</summary>
    public void Complete()
    {
        var a = action;
        action = null;
        a?.Invoke();
    }

    /// <summary>The operation was stopped or replaced: the action is dropped unrun.</summary>
    public void Cancel() => action = null;
}
