using Engine;
using Engine.Animation;

namespace Content.Scenes;

/// <summary>
/// The press animation of a picture button: when its animator's "move1" goes on, the button dips
/// to a smaller size and springs back, then the parameter is cleared for the next press.
/// </summary>
public sealed class PressPulse : Component
{
    public const string PARAMETER = "move1";

    public float seconds = 0.18f;

    public float depth = 0.08f;

    private float left;

    protected override void OnCreate()
    {
        var animator = GetComponent<Animator>() ?? Object.AddComponent<Animator>();
        animator.AddParameter(PARAMETER);
        animator.React(PARAMETER, on =>
        {
            if (on)
            {
                left = seconds;
                World.RequestFrame();
            }
        });
    }

    protected override void OnUpdate()
    {
        if (left <= 0f)
        {
            return;
        }

        left = MathF.Max(0f, left - World.Time.DeltaTime);
        float t = 1f - (left / seconds);
        float k = 1f - (depth * MathF.Sin(t * MathF.PI));
        Transform.localScale = new Vec3(k, k, 1f);
        if (left == 0f)
        {
            GetComponent<Animator>()?.SetBool(PARAMETER, false);
        }
        else
        {
            World.RequestFrame();
        }
    }
}
