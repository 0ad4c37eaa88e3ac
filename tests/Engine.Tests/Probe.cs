namespace Engine.Tests;

/// <summary>A component that writes each lifecycle step it meets into a shared journal.</summary>
public class Probe : Component
{
    public List<string> journal = new();
    public string tag = "probe";

    protected internal override void OnCreate() => journal.Add(tag + " create");

    protected internal override void OnStart() => journal.Add(tag + " start");

    protected internal override void OnUpdate() => journal.Add(tag + " update");

    protected internal override void OnDestroyed() => journal.Add(tag + " destroyed");
}

public static class ProbeExtensions
{
    /// <summary>Adds a probe that writes into <paramref name="journal"/> under <paramref name="tag"/>.</summary>
    public static Probe AddProbe(this SceneObject obj, List<string> journal, string tag) =>
        obj.AddComponent<Probe>(p =>
        {
            p.journal = journal;
            p.tag = tag;
        });
}

/// <summary>A component whose steps are set by the test.</summary>
public sealed class Hook : Component
{
    public Action? onCreate;
    public Action? onStart;
    public Action? onUpdate;

    protected internal override void OnCreate() => onCreate?.Invoke();

    protected internal override void OnStart() => onStart?.Invoke();

    protected internal override void OnUpdate() => onUpdate?.Invoke();
}
