using System.Text.Json.Serialization;

namespace Tarvo.Platform.Assets;

/// <summary>
/// An authored, shared data object, read from a JSON file under the content root. Its name is
/// the file's name without extension. Copies made with <see cref="Clone{T}"/> are independent.
/// </summary>
public abstract class DataAsset
{
    [JsonIgnore]
    public string Name { get; set; } = "";

    /// <summary>Runs when the asset, or a copy of it, has been loaded or created.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>A copy of this asset with the same authored values; its <see cref="OnEnable"/> runs.</summary>
    public T Clone<T>() where T : DataAsset
    {
        var copy = (T)CloneCore();
        copy.OnEnable();
        return copy;
    }

    /// <summary>Copies the authored fields; override to deep-copy mutable members.</summary>
    protected virtual DataAsset CloneCore() => (DataAsset)MemberwiseClone();

    /// <summary>Creates an asset in code (tests, generated content), as if it had been loaded.</summary>
    public static T Create<T>(string name, Action<T>? configure = null) where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        configure?.Invoke(asset);
        asset.OnEnable();
        return asset;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
