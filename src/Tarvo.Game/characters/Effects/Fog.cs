using GameLoop;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Platform;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Effects;

/// <summary>
/// A veil of fog that hides what lies ahead. It dissolves over <see cref="DissolveSeconds"/> and
/// goes when the player walks into it, or when anyone wins; opponents pass through it unseen.
/// Each veil fades its own material ("_Alpha" from 1 down to 0).
/// </summary>
public sealed class Fog : Behaviour
{
    public const float DissolveSeconds = 0.5f;

    private Material? _material;
    private Routine? _dissolve;

    protected override void OnCreate()
    {
        _material = GetBehaviour<Renderer>()?.Material;
        CharacterWinner.OnCharacterWin += Disable;
    }

    protected override void OnDestroy() => CharacterWinner.OnCharacterWin -= Disable;

    private void Disable(bool isPlayer, Entity winner)
    {
        if (IsActiveAndEnabled) Dissolve();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.GetBehaviour<CharacterBrickCollector>() is { IsPlayer: true }) Dissolve();
    }

    // A veil already dissolving keeps its one fade.
    private void Dissolve() => _dissolve ??= StartRoutine(DissolveRoutine());

    private IEnumerator<Wait> DissolveRoutine()
    {
        float p = 0f;
        while (true)
        {
            _material?.SetFloat(Shader.AlphaProperty, 1f - Math.Clamp(p, 0f, 1f));
            yield return Wait.Frame;
            p += Time.DeltaTime / DissolveSeconds;
            if (p >= 1f)
            {
                Entity.Destroy();
                yield break;
            }
        }
    }
}
