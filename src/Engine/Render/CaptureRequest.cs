namespace Engine.Render;

/// <summary>
/// A request to copy the screen's pixels from <see cref="Source"/> (screen pixels, y up from the
/// bottom-left) into <see cref="Target"/> at (<see cref="DestX"/>, <see cref="DestY"/>), counted
/// from the texture's top-left like its pixel rows.
/// </summary>
public sealed record CaptureRequest(Texture Target, Rect Source, int DestX, int DestY);
