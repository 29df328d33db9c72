namespace Tarvo.Platform.Input;

public sealed partial class InputState
{
    /// <summary>
    /// Copies what the devices have reported since the last frame began (what the next frame will
    /// take over, and the releases it holds back for the frame after) into <paramref name="report"/>, leaving this state as it is.
    /// </summary>
    public void CopyPendingTo(InputReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        _pendingHeld.CopyTo(report.KeyHeld, 0);
        _pendingDown.CopyTo(report.KeyPressed, 0);
        _pendingUp.CopyTo(report.KeyReleased, 0);
        _pendingRepeat.CopyTo(report.KeyRepeated, 0);
        _releaseNextFrame.CopyTo(report.KeyReleaseNextFrame, 0);
        report.Pointer = _pendingPointer;
        report.PointerHeld = _pendingPointerHeld;
        report.PointerPressed = _pendingPointerDown;
        report.PointerReleased = _pendingPointerUp;
        report.PointerReleaseNextFrame = _pointerReleaseNextFrame;
        report.GamepadConnected = _pendingPadConnected;
        report.GamepadStick = _pendingStick;
        report.GamepadAHeld = _pendingPadA;
        report.GamepadAReleased = _pendingPadAUp;
        report.Text = _pendingText.Length == 0 ? "" : _pendingText.ToString();
    }
}
