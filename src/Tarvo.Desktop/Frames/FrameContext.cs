using Tarvo.Desktop.Recording;
using Tarvo.Desktop.Window;
using Tarvo.Platform.Hosting;

namespace Tarvo.Desktop.Frames;

/// <summary>What a feed may act on before a frame: the host, the pause (a lost focus pauses), and the recorder of the run, if any.</summary>
internal readonly record struct FrameContext(GameHost Host, PauseControl Pause, RunRecorder? Recorder);
