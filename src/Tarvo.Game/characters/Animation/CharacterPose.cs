using Tarvo.Core;
using Tarvo.Platform;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Characters;

/// <summary>
/// A procedural pose for a figure of pivoted limbs, read from the character's animator every
/// frame after the frame step: legs and arms swing while "Speed" is up, the arms reach forward
/// while "HasBlock" is set, "Fall" tips the figure over onto its back and stands it up again over
/// <see cref="FallSeconds"/>, "Dance" makes it hop and turn with its arms up, "Cry" slumps it with
/// its head hanging. Dancing and crying last until the character is gone. Limbs listed in
/// <see cref="tinted"/> wear whatever material the body wears, so they take the character's colour
/// and its see-through state with it.
/// </summary>
public sealed class CharacterPose : Behaviour
{
    /// <summary>Seconds from being knocked over to standing again; the knock-over lasts this long.</summary>
    public const float FallSeconds = 1.8f;

    /// <summary>The pivot of the whole figure, at its feet; limbs hang from their own pivots below it.</summary>
    public Entity? model;
    public Entity? head, leftArm, rightArm, leftLeg, rightLeg;

    /// <summary>The body, whose material the tinted limbs copy.</summary>
    public Renderer? body;

    public Renderer[] tinted = [];

    /// <summary>Strides per second at a full run.</summary>
    public float strideRate = 1.6f;

    /// <summary>Swing of the legs and arms at a full run, degrees.</summary>
    public float legSwing = 38f, armSwing = 32f;

    private Animator? _animator;
    private float _phase, _fallLeft, _danceTime, _run;
    private bool _dancing, _crying;
    private Material? _tintMaterial;

    /// <summary>The figure lies knocked over (or is getting up).</summary>
    public bool IsFallen => _fallLeft > 0f;

    public bool IsDancing => _dancing;
    public bool IsCrying => _crying;

    protected override void OnCreate() => _animator = Entity.GetBehaviourInChildren<Animator>();

    protected override void OnAfterFrame()
    {
        if (_animator is null) return;
        float dt = Time.DeltaTime;
        if (_animator.ConsumeTrigger(AnimatorParameters.Fall)) _fallLeft = FallSeconds;
        if (_animator.ConsumeTrigger(AnimatorParameters.Dance)) { _dancing = true; _crying = false; }
        if (_animator.ConsumeTrigger(AnimatorParameters.Cry)) { _crying = true; _dancing = false; }

        // Opponents report squared speeds of several units; anything from 1 up is a full run.
        float targetRun = Math.Clamp(_animator.GetFloat(AnimatorParameters.Speed), 0f, 1f);
        _run = MathX.MoveTowards(_run, targetRun, dt * 6f);
        _phase = (_phase + dt * strideRate * MathF.Tau * MathF.Max(_run, 0.001f)) % MathF.Tau;
        bool carrying = _animator.GetBool(AnimatorParameters.HasBlock);

        float swing = MathF.Sin(_phase);
        float legs = swing * legSwing * _run;
        float arms = carrying ? -80f : -swing * armSwing * _run;
        float armSpread = 0f, headTilt = 0f, modelTilt = 0f, modelTurn = 0f, modelLift = 0f;

        if (_fallLeft > 0f)
        {
            _fallLeft = MathF.Max(0f, _fallLeft - dt);
            float t = FallSeconds - _fallLeft;
            // Tip over fast, lie still, get up in the last moments.
            float down = MathX.SmoothStep(0f, 1f, t / 0.25f) * MathX.SmoothStep(1f, 0f, (t - (FallSeconds - 0.45f)) / 0.45f);
            modelTilt = -85f * down;
            legs = 20f * down;
            arms = MathX.Lerp(arms, -150f, down);
            armSpread = 25f * down;
        }
        else if (_dancing)
        {
            _danceTime += dt;
            modelLift = MathF.Abs(MathF.Sin(_danceTime * 7f)) * 0.18f;
            modelTurn = _danceTime * 200f;
            arms = -165f;
            armSpread = 15f + MathF.Sin(_danceTime * 14f) * 18f;
            legs = MathF.Sin(_danceTime * 14f) * 15f;
        }
        else if (_crying)
        {
            _danceTime += dt;
            modelTilt = 14f;
            headTilt = 28f + MathF.Sin(_danceTime * 9f) * 4f;
            arms = 8f;
            armSpread = -6f;
            legs = 0f;
        }

        if (model is not null) model.SetLocalPositionAndRotation(new Vec3(0f, modelLift, 0f), MathX.Euler(modelTilt, modelTurn, 0f));
        if (head is not null) head.LocalRotation = MathX.Euler(headTilt, 0f, 0f);
        if (leftLeg is not null) leftLeg.LocalRotation = MathX.Euler(legs, 0f, 0f);
        if (rightLeg is not null) rightLeg.LocalRotation = MathX.Euler(-legs, 0f, 0f);
        // The arms swing against the legs; carrying, dancing and falling hold both the same way.
        bool together = carrying || _dancing || _crying || _fallLeft > 0f;
        if (leftArm is not null) leftArm.LocalRotation = MathX.Euler(arms, 0f, -armSpread);
        if (rightArm is not null) rightArm.LocalRotation = MathX.Euler(together ? arms : -arms, 0f, armSpread);

        var material = body?.SharedMaterial;
        if (material != _tintMaterial)
        {
            _tintMaterial = material;
            foreach (var r in tinted) r.SharedMaterial = material;
        }
    }
}
