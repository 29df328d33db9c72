using Tarvo.Platform.Input;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Input;

/// <summary>
/// Something that plays the devices in place of a person: an input script, or the autopilot.
/// <see cref="Apply"/> is called before each frame with the game time reached so far, and reports
/// into the input state what the devices would.
/// </summary>
public interface IInputFeed
{
    void Apply(InputState input, Screen screen, float gameTime);
}
