namespace Engine.Render;

/// <summary>A wire box asked for by a component while its object is selected.</summary>
public readonly record struct WireBox(Vec3 Center, Vec3 Size, Rgba Color, SceneObject? Object);
