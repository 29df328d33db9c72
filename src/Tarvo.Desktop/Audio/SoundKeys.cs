using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Audio;

/// <summary>The desktop's sound key: M toggles mute (and saves the choice), unless a text area has the keyboard.</summary>
internal static class SoundKeys
{
    /// <summary>Reads the frame just stepped; call after <see cref="GameHost.Step(float)"/>.</summary>
    public static void Apply(GameHost host)
    {
        if (host.Input.GetKeyDown(Key.M) && !host.UI.Gui.HasKeyboardFocus) host.Sound.ToggleMute();
    }
}
