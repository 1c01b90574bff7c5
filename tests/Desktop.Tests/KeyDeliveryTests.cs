using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Trays.Platform.Desktop;
using Trays.Platform.Hosting;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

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
            input.SampleKeys(Enumerable.Repeat(KeyboardKey.Escape, int.Parse(frame[..^1], CultureInfo.InvariantCulture)).ToList(), []);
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

    // A poll is "<keys raylib queued> | <characters it queued>" (one space after the bar);
    // "frame" is a frame taking what was polled. Two fields, the first focused: Enter in the
    // first goes on to the second, Enter in the second leaves it. The result is
    // "first|second|what was submitted|keys the game got".
    [InProcessTheory]
    [InlineData("A B Backspace C | abc; frame", "ac||-|")]
    [InlineData("A B | ab; frame; Backspace C | c; frame", "ac||-|")]
    [InlineData("A B | ab; Backspace | ; C | c; frame", "ac||-|")]
    [InlineData("B C Home A | bca; frame", "abc||-|")]
    [InlineData("A C Left B Right D | acbd; frame", "abcd||-|")]
    // The same key twice in one poll: the second press, and all typed after it, wait a frame.
    [InlineData("A Backspace B Backspace C | abc; frame", "c||-|")]
    [InlineData("A Enter B | ab; frame", "a|b|a|")]
    [InlineData("A Tab B | ab; frame", "a|b|-|")]
    [InlineData("A Enter B Enter C | abc; frame", "a|b|a,b|C")]
    // Fewer characters than keys that type: a dead key, then Ctrl with a letter.
    [InlineData("A Backspace Apostrophe E | aé; frame", "é||-|")]
    [InlineData("Apostrophe E X | éx; LeftControl A | ; frame", "éx||-|")]
    // More: a held key repeating, a character from no key raylib names, a quick second press
    // taken for a repeat; all go in.
    [InlineData("Backspace B | aab; frame", "ab||-|")]
    [InlineData(" | €; A | a; frame", "€a||-|")]
    [InlineData("Space H O X Backspace P E R |  Hoxpper; frame", " Hopper||-|")]
    // A full press queue lost its last presses: the characters it kept past them go last.
    [InlineData("A B C D E F G H I J Backspace K L M N O | abcdefghijklmnop; frame", "abcdefghiklmnop||-|")]
    public void Letters_and_editing_keys_polled_together_reach_a_field_in_the_order_they_were_typed(string polls, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("trays-keys-").FullName;
        try
        {
            using var host = new HeadlessHost(folder);
            var rt = host.Runtime;
            var scope = rt.CreateObject("form");
            scope.AddComponent<Canvas>();
            scope.AddComponent<FocusScope>();
            InputField Field(string name, float y)
            {
                var o = rt.CreateObject(name, scope);
                o.Transform.LocalPosition = new Vector3(0, y, 0);
                o.Transform.Size = new Vector2(600, 100);
                return o.AddComponent<InputField>();
            }
            var first = Field("first", 200);
            var second = Field("second", -200);
            var submitted = new List<string>();
            first.OnSubmit.AddListener(t => { submitted.Add(t); second.Select(); });
            second.OnSubmit.AddListener(t => { submitted.Add(t); rt.Events.LeaveFocus(); });
            var game = rt.CreateObject("game").AddComponent<GameKeys>();
            host.Frame();
            first.Select();

            var input = new DesktopInput();
            foreach (var step in polls.Split(';', StringSplitOptions.TrimEntries))
            {
                if (step == "frame")
                {
                    input.DeliverKeys(rt.Input, _ => false);
                    host.Frame();
                    continue;
                }
                int bar = step.IndexOf('|');
                var (keys, chars) = (step[..bar], step[(bar + 1)..]);
                if (chars.StartsWith(' ')) chars = chars[1..];
                input.SampleKeys(keys.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>).ToList(), chars.Select(c => (int)c).ToList());
            }
            // What waited goes on in the frames after.
            for (int i = 0; i < 4; i++)
            {
                input.DeliverKeys(rt.Input, _ => false);
                host.Frame();
            }
            var sent = submitted.Count == 0 ? "-" : string.Join(',', submitted);
            Assert.Equal(expected, $"{first.text}|{second.text}|{sent}|{string.Join(',', game.Seen)}");
        }
        finally { Directory.Delete(folder, true); }
    }

    sealed class GameKeys : Component
    {
        public readonly List<KeyCode> Seen = new();
        public override void Update() => Seen.AddRange(Runtime.Input.KeysDown);
    }
}
