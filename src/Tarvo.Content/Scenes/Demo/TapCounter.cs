using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;

namespace Tarvo.Content.Scenes.Demo;

/// <summary>Counts the taps on a button in a label, with a pulse and a burst for each.</summary>
public sealed class TapCounter : Behaviour
{
    public Button? Button { get; set; }
    public TextLabel? Label { get; set; }
    public ParticleEffect? Burst { get; set; }

    public int Taps { get; private set; }

    protected override void OnCreate()
    {
        if (Button is not null) Button.OnClick += OnTap;
    }

    protected override void OnDestroy()
    {
        if (Button is not null) Button.OnClick -= OnTap;
    }

    private void OnTap()
    {
        Taps++;
        if (Label is not null) Label.Text = Taps == 1 ? "1 TAP" : $"{Taps} TAPS";
        Host.Haptics.Medium();
        Host.Sound.Play(Audio.SoundCues.Tap);
        Burst?.Play();
    }
}
