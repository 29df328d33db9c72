using Tarvo.Core;
using Tarvo.Platform.Physics;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>The layer numbers the gameplay templates put their entities on, looked up once from the authored layer names.</summary>
public sealed record GameplayLayers(int Ground, int Brick, int Character, int BrickTrigger, int CharacterTrigger)
{
    public const string BrickTriggerName = "BrickTrigger";
    public const string CharacterTriggerName = "CharacterTrigger";

    /// <summary>The numbers of the named layers; a layer the settings do not name is an error that says which.</summary>
    public static GameplayLayers From(PhysicsLayers layers) => new(
        Find(layers, LayerNames.Ground),
        Find(layers, LayerNames.Brick),
        Find(layers, LayerNames.Character),
        Find(layers, BrickTriggerName),
        Find(layers, CharacterTriggerName));

    private static int Find(PhysicsLayers layers, string name)
    {
        int layer = layers.NameToLayer(name);
        if (layer < 0) throw new InvalidOperationException($"Physics layer settings, field 'names': there is no layer \"{name}\"; the gameplay templates need it.");
        return layer;
    }
}
