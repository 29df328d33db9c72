namespace Tarvo.Platform.Assets;

/// <summary>The key of a scene, template or data asset in the asset service.</summary>
public readonly record struct AssetKey(string Path)
{
    public bool IsValid => !string.IsNullOrEmpty(Path);

    public override string ToString() => Path ?? "";

    public static implicit operator AssetKey(string path) => new(path);
}
