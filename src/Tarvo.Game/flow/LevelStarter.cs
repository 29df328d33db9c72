using Tarvo.Audio;
using Tarvo.GameLoop;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.Services;
using Tarvo.Platform.UI;
using Tarvo.SaveData;

namespace Tarvo.UI;

/// <summary>The start screen: shows the level number, reports the start, and starts the level on a tap.</summary>
public sealed class LevelStarter : Behaviour
{
    public const string LevelFormat = "Level {0}";

    /// <summary>Shows the level number.</summary>
    public TextLabel levelText = null!;

    protected override void OnCreate()
    {
        int level = LevelSave.UILevel;
        levelText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelFormat, level);
        Host.Analytics.ProgressionEvent(ProgressionStatus.Start, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Bound to the start screen's tap target.</summary>
    public void OnClick()
    {
        LevelStartEventChannel.InvokeEvent();
        Entity.Root.SetActive(false);
        Host.Haptics.Light();
        Host.Sound.Play(SoundCues.Tap);
    }
}
