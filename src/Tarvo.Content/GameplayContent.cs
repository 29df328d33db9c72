using Tarvo.Content.Templates.Gameplay;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;

namespace Tarvo.Content;

/// <summary>The gameplay templates (characters, pieces, stages, spawners) and the physics layers.</summary>
public static class GameplayContent
{
    /// <summary>Where the physics layer names and the collision matrix are authored.</summary>
    public const string LayersPath = "Physics/Layers";

    /// <summary>Applies the authored physics layers to the host, then registers every gameplay template.</summary>
    public static void Register(GameHost host)
    {
        var settings = host.Resources.Load<PhysicsLayerSettings>(LayersPath)
            ?? throw new InvalidOperationException($"The physics layer settings '{LayersPath}' could not be read (see the log); the gameplay cannot be set up without them.");
        host.Physics.Layers.Apply(settings);
        var layers = GameplayLayers.From(host.Physics.Layers);

        BrickTemplates.Register(host, layers);
        CharacterTemplates.Register(host, layers);
        BridgeTemplates.Register(host, layers);
        EffectTemplates.Register(host);
        SandboxStageTemplate.Register(host, layers);
        SandboxArenaTemplate.Register(host);
        host.Content.Register(ContentKeys.GameplayServices, GameplayServicesTemplate.Template);
    }
}
