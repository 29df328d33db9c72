using Tarvo.Platform.Scenes;

namespace Utility;

/// <summary>Keeps its entity across scene loads, then takes itself off.</summary>
public sealed class DDOL : Behaviour
{
    protected override void OnCreate()
    {
        Host.Scenes.KeepAcrossLoads(Entity);
        Destroy();
    }
}
