using System.Globalization;
using Raylib_cs;
using Trays.Platform.Desktop;
using Trays.Platform.Input;

namespace Trays.Desktop.Tests;

/// <summary>Keyboard presses handed to the runtime frame by frame, from raylib's press queue and the keys' levels.</summary>
public sealed class KeyDeliveryTests
{
    // A frame is "<presses raylib queued since the last one><d: Escape down as it starts, u: up>";
    // the result is what each frame's input says of Escape.
    [InProcessTheory]
    [InlineData("1d 0d 0u", "down held|held|up")]
    [InlineData("1u 0u", "down held|up")]
    // Let go and pressed again while one long frame ran: the second press is not lost.
    [InlineData("1d 1d 0u", "down held|down up held|up")]
    [InlineData("1d 1u 0u", "down held|down up held|up")]
    // Two quick presses within one frame: the second comes a frame later.
    [InlineData("2u 0u 0u", "down held|down up held|up")]
    public void Every_press_reaches_a_frame_even_when_frames_are_long(string frames, string expected)
    {
        var input = new DesktopInput();
        var state = new InputState();
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            for (int i = int.Parse(frame[..^1], CultureInfo.InvariantCulture); i > 0; i--) input.Queue(KeyboardKey.Escape);
            bool down = frame[^1] == 'd';
            input.DeliverKeys(state, key => key == KeyboardKey.Escape && down);
            seen.Add(string.Join(' ', new[]
            {
                state.GetKeyDown(KeyCode.Escape) ? "down" : null,
                state.GetKeyUp(KeyCode.Escape) ? "up" : null,
                state.GetKey(KeyCode.Escape) ? "held" : null,
            }.OfType<string>()));
            state.EndFrame();
        }
        Assert.Equal(expected, string.Join('|', seen));
    }
}
