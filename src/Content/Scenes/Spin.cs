using Engine;

namespace Content.Scenes;

/// <summary>Turns its object steadily while it is active: a loading spinner.</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float speed = -300f;

    protected override void OnUpdate()
    {
        Transform.localAngle = (Transform.localAngle + (speed * World.Time.DeltaTime)) % 360f;
        World.RequestFrame(); // it moves every frame it shows
    }
}
