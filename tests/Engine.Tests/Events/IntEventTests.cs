/*
 * Checks the int event's calling order and removal rules, and an action that completes at most
 * once. The event keeps bound listeners apart from those added by code: bound ones run first and
 * survive removal. The tests write each call into a list and compare the whole list, so order and
 * count are checked together.
 */
using Engine.Events;

namespace Engine.Tests.Events;

public class IntEventTests
{
    [Fact]
    public void RaisingCallsEveryListenerAtOnceBoundOnesFirst()
    {
        var e = new IntEvent();
        var calls = new List<string>();
        // A named local function is used so that the same listener can be passed to RemoveListener
        // later.
        void Code(int v) => calls.Add("code " + v);
        e.AddListener(Code);
        // Bound second but called first, ahead of the listener added before it.
        e.Bind(v => calls.Add("designer " + v));
        e.AddListener(v => calls.Add("late " + v));

        e.Invoke(3);
        Assert.Equal(["designer 3", "code 3", "late 3"], calls);
        Assert.Equal(3, e.ListenerCount);

        calls.Clear();
        e.RemoveListener(Code);
        e.RemoveAllListeners();
        e.Invoke(4);
        Assert.Equal(["designer 4"], calls); // code cannot remove what the designer bound
    }

    [Fact]
    public void AListenerThatChangesTheListDoesNotDisturbTheRaiseInProgress()
    {
        var e = new IntEvent();
        var calls = new List<string>();
        void Second(int v) => calls.Add("second " + v);
        // Raise 1 still calls Second, though it was just removed, and does not call the new
        // listener. Raise 2 calls the one added during raise 1, but not the one it adds itself.
        e.AddListener(v =>
        {
            calls.Add("first " + v);
            e.RemoveListener(Second);
            e.AddListener(x => calls.Add("added " + x));
        });
        e.AddListener(Second);

        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(["first 1", "second 1", "first 2", "added 2"], calls);
    }

    [Fact]
    public void ACompletionActionRunsAtMostOnceAndNeverAfterACancel()
    {
        int runs = 0;
        // Completing uses the action up, so the second call finds nothing to run and IsPending
        // turns false.
        var done = new CompletionAction(() => runs++);
        Assert.True(done.IsPending);
        done.Complete();
        done.Complete();
        Assert.Equal(1, runs);
        Assert.False(done.IsPending);

        var stopped = new CompletionAction(() => runs++);
        stopped.Cancel();
        stopped.Complete();
        Assert.Equal(1, runs);

        var none = new CompletionAction(null);
        none.Complete(); // none is allowed
        Assert.False(none.IsPending);
    }

    [Fact]
    public void AnActionThatStartsAReplacementIsNotRunAgain()
    {
        var calls = new List<string>();
        // The variable must be assigned before the lambda can use it. The lambda captures the
        // variable, not its value, so it sees the instance assigned next.
        var holder = new CompletionAction();
        holder = new CompletionAction(() =>
        {
            calls.Add("first");
            holder.Complete(); // re-entrant: already forgotten
        });
        holder.Complete();
        Assert.Equal(["first"], calls);
    }
}
