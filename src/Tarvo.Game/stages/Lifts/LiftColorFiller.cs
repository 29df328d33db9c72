using GameLoop;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform;
using Tarvo.Platform.Loop;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Lift;

/// <summary>
/// Paints a lift in its owner's colours and fills its painted parts one after another, then plays
/// its particles. Under a bridge it takes the bridge's colour once the bridge has one and fills
/// when that bridge becomes full; on the end lift it takes the winner's colour and fills on the win.
/// Neighbouring painted parts swap the two shades, so the stripes alternate.
/// </summary>
public sealed class LiftColorFiller : Behaviour
{
    /// <summary>Seconds to fill one painted part.</summary>
    public float fillTime = 0.5f;

    /// <summary>The painted parts, filled in this order; their shader reads "_FillAmount", "_PaintedColorDark" and "_PaintedColorLight".</summary>
    public Renderer[] _renderers = [];

    /// <summary>Parts that take the winner's dark material on the end lift.</summary>
    public Renderer[] staticRenderers = [];

    /// <summary>Played when the fill is complete, in the owner's light colour.</summary>
    public ParticleEffect[] _particleSystems = [];

    /// <summary>The bridge this filler belongs to, if any; found on the first frame.</summary>
    public BridgeConsumer? parentConsumer;

    private bool _listensToBridge, _listensToWin;

    protected override void OnFirstFrame() => StartRoutine(FindOwner());

    protected override void OnDestroy()
    {
        if (_listensToBridge) BridgeConsumer.OnBecomeFull -= OnBridgeFull;
        if (_listensToWin) CharacterWinner.OnCharacterWin -= OnWin;
    }

    /// <summary>Paints the parts: even ones dark over light, odd ones light over dark; the particles start in the light colour.</summary>
    public void Init(Rgba dark, Rgba light)
    {
        foreach (var particles in _particleSystems) particles.StartColor = light;
        for (int i = 0; i < _renderers.Length; i++)
        {
            var m = _renderers[i].Material;
            bool even = i % 2 == 0;
            m.SetColor(Shader.PaintedColorDarkProperty, even ? dark : light);
            m.SetColor(Shader.PaintedColorLightProperty, even ? light : dark);
        }
    }

    /// <summary>Starts a fill of every painted part.</summary>
    public void StartFill() => StartRoutine(FillRoutine());

    private IEnumerator<Wait> FindOwner()
    {
        parentConsumer = GetBehaviourInParent<BridgeConsumer>();
        if (parentConsumer is not null)
        {
            var bridge = parentConsumer;
            if (bridge.Atlas is null) yield return Wait.Until(() => !bridge.Exists || bridge.Atlas is not null);
            if (!bridge.Exists) yield break;
            var group = bridge.Atlas!;
            Init(group.dark.GetColor(), group.light.GetColor());
            BridgeConsumer.OnBecomeFull += OnBridgeFull;
            _listensToBridge = true;
        }
        else if (GetBehaviourInParent<GameEndLift>() is not null)
        {
            CharacterWinner.OnCharacterWin += OnWin;
            _listensToWin = true;
        }
    }

    private void OnBridgeFull(BridgeConsumer bridge, CharacterBrickCollector? collector, AtlasGroup? group)
    {
        if (Entity.ActiveInHierarchy && bridge == parentConsumer) StartFill();
    }

    private void OnWin(bool isPlayer, Entity winner)
    {
        var group = winner.GetBehaviour<CharacterAtlasPicker>()?.Atlas;
        if (group is null)
        {
            Host.Log.Error($"{Entity.Name} cannot paint the end lift: the winner '{winner.Name}' has no colour.");
            return;
        }
        var material = group.dark.GetMaterial();
        foreach (var r in staticRenderers) r.SharedMaterial = material;
        Init(group.dark.GetColor(), group.light.GetColor());
        StartFill();
    }

    private IEnumerator<Wait> FillRoutine()
    {
        foreach (var r in _renderers)
        {
            var m = r.Material;
            for (float t = 0f; t <= fillTime; t += Time.DeltaTime)
            {
                m.SetFloat(Shader.FillAmountProperty, t / fillTime);
                yield return Wait.Frame;
            }
        }
        foreach (var particles in _particleSystems) particles.Play();
    }
}
