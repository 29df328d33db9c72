using Effects;
using Tarvo.Platform;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Templates.Stages;

/// <summary>
/// A veil of fog: a see-through wall in the fog shader with a trigger volume of the same size. It
/// hides what lies beyond until the player walks into it or someone wins. Scale the root to size it.
/// </summary>
public static class FogVeilTemplate
{
    public static readonly Rgba FogColor = new(0.94f, 0.96f, 1f, 0.85f);

    public static readonly Template Template = Template.Create("Fog Veil", Build);

    public static void Build(Entity root)
    {
        root.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = new Material(Shader.Fog, "Fog") { Color = FogColor } });
        root.AddBehaviour(new BoxCollider { IsTrigger = true });
        root.AddBehaviour(new Fog());
    }
}
