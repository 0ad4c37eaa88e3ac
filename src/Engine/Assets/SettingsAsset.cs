namespace Engine.Assets;

/// <summary>An authored data object stored as an asset (a level catalogue, an effect preset).</summary>
public abstract class SettingsAsset
{
    public string name = string.Empty;

    public override string ToString() => name;
}
