using Engine;
using Engine.Designer;

/// <summary>
/// Authored start positions for a board's pieces, one per piece in ascending id order; x and y
/// are anchored positions in the pieces' parent space, z is ignored.
/// </summary>
public class InitialSite : Component
{
    [Group("手动输入位置")]
    [Hint("手动输入每个组件的本地坐标")]
    public Vec3[]? manualPositions;

    /// <summary>Reports how many positions the scene holds; nothing is stored.</summary>
    public void CapturePositions()
    {
        if (manualPositions is { Length: > 0 })
        {
            World.Log.Info(Text.Format("共保存 {0} 个手动输入的位置", manualPositions.Length));
        }
        else
        {
            World.Log.Warning("未输入手动坐标");
        }
    }

    public Vec3 GetPosition(int index)
    {
        int length = manualPositions?.Length ?? 0;
        if (index >= 0 && index < length)
        {
            return manualPositions![index];
        }

        World.Log.Warning(Text.Format("索引 {0} 超出范围，数组长度: {1}", index, length));
        return Vec3.Zero;
    }

    public Vec3[]? GetAllPositions() => manualPositions;

    protected override void OnStart() => CapturePositions();
}
