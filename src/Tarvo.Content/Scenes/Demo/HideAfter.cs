using Tarvo.Platform.Loop;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Scenes.Demo;

/// <summary>Hides its entity after a time (the loading canvas over the demo's first moments).</summary>
public sealed class HideAfter : Behaviour
{
    public float Seconds { get; set; } = 0.4f;

    protected override void OnCreate() => StartRoutine(Hide());

    private IEnumerator<Wait> Hide()
    {
        yield return Wait.Seconds(Seconds);
        Entity.SetActive(false);
    }
}
