using Tarvo.Content.Templates.Gameplay;
using Tarvo.Content.Templates.Stages;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;

namespace Tarvo.Content;

/// <summary>The gameplay templates (characters, pieces, stages, spawners) and the physics layers.</summary>
public static class GameplayContent
{
    /// <summary>Where the physics layer names and the collision matrix are authored.</summary>
    public const string LayersPath = "Physics/Layers";

    /// <summary>
    /// Applies the authored physics layers to the host, reads the difficulty curve, then registers
    /// every gameplay template. Layers or a curve that cannot be read or used are an
    /// <see cref="InvalidDataException"/> naming the file and the field.
    /// </summary>
    public static void Register(GameHost host)
    {
        var settings = host.Resources.LoadRequired<PhysicsLayerSettings>(LayersPath);
        GameplayLayers layers;
        try
        {
            host.Physics.Layers.Apply(settings);
            layers = GameplayLayers.From(host.Physics.Layers);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException($"Data file '{LayersPath}.json': {ex.Message}", ex);
        }

        var curve = DifficultyContent.Load(host);

        BrickTemplates.Register(host, layers);
        CharacterTemplates.Register(host, layers, curve);
        host.Content.Register(ContentKeys.BridgeLift, LiftTemplates.BridgeLift);
        host.Content.Register(ContentKeys.EndLift, LiftTemplates.EndLift);
        host.Content.Register(ContentKeys.FogVeil, FogVeilTemplate.Template);
        BridgeTemplates.Register(host, layers);
        EffectTemplates.Register(host);
        SandboxStageTemplate.Register(host, layers, curve);
        SandboxUpperStageTemplate.Register(host, layers, curve);
        SandboxArenaTemplate.Register(host, curve);
        QuarryArenaTemplate.Register(host, layers, curve);
        GlacierArenaTemplate.Register(host, layers, curve);
        host.Content.Register(ContentKeys.GameplayServices, GameplayServicesTemplate.Template);
    }
}
