namespace Tarvo.Platform.Loop;

/// <summary>
/// A system stepped at the start of every frame, before any behaviour (the physics world):
/// it turns the frame's delta into its own fixed steps and raises its notifications.
/// </summary>
public interface IFixedStepSystem
{
    void Advance(float frameDelta);
}
