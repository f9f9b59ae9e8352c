/*
 * Checks that key presses reported between frames are held for the next frame and matched on both
 * key and modifiers. Presses are made on the host's keyboard, a frame is stepped, and the state is
 * read inside FrameUpdated, while the frame they belong to is running.
 */
using Roadblock.Engine.Input;

namespace Roadblock.Engine.Tests.Input;

public sealed class KeyboardInputTests : IDisposable
{
    private readonly ManualEngine _test = new();

    [Fact]
    public void Presses_reported_between_frames_belong_to_the_next_frame_only_in_order()
    {
        var seen = new List<string>();
        _test.Host.FrameUpdated += () => seen.Add(string.Join(",", _test.Host.Keyboard.PressedThisFrame.Select(p => $"{p.Modifiers}+{p.Key}")));
        _test.Host.Keyboard.Press(Key.Tab);
        _test.Host.Keyboard.Press(Key.Q, KeyModifiers.Control);
        // Key.None must be dropped; otherwise the first entry would end in "None+None".
        _test.Host.Keyboard.Press(Key.None);

        _test.Frames(2, 1.0 / 60.0);

        // The empty second entry shows that the presses were not carried into another frame.
        Assert.Equal(["None+Tab,Control+Q", ""], seen);
    }

    [Theory]
    [InlineData(Key.Q, KeyModifiers.Control, true)]
    [InlineData(Key.Q, KeyModifiers.None, false)]
    [InlineData(Key.R, KeyModifiers.Control, false)]
    public void A_press_matches_only_its_own_key_and_modifiers(Key key, KeyModifiers modifiers, bool expected)
    {
        var matched = false;
        _test.Host.FrameUpdated += () => matched = _test.Host.Keyboard.WasPressed(key, modifiers);
        _test.Host.Keyboard.Press(Key.Q, KeyModifiers.Control);

        _test.Frame(1.0 / 60.0);

        Assert.Equal(expected, matched);
    }

    public void Dispose() => _test.Dispose();
}
