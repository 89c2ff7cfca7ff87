/*
 * Checks the parser and frame-by-frame playback of window input scripts, using lines held in
 * memory and no window. One test advances a script through eight frames and compares its state
 * after each; the other expects malformed lines to fail while parsing.
 */
using Tilehall.Desktop.Raylib;
using Tilehall.Engine.Input;

namespace Tilehall.Desktop.Tests.Raylib;

public sealed class WindowInputScriptTests
{
    [Fact]
    public void Steps_ApplyAtTheirFrame_AndHeldStatesStay()
    {
        var script = WindowInputScript.Parse(["2 move 10 20  # over the button", "", "3 press", "3 key Escape", "5 release", "6 shake",
            "7 press", "7 release  # a click inside one frame"], "test");
        var seen = new List<string>();
        for (int frame = 1; frame <= 8; frame++)
        {
            bool shake = script.Advance(frame);
            seen.Add($"{script.Pointer} {script.KeyHeld(KeyCode.Escape)} {script.Button} {script.Clicked} {shake}");
        }
        // Pointer, key and button print as nothing until a step sets them. Frame 7 presses and
        // releases together, so the button reads False but Clicked is True for that frame alone;
        // the release in frame 5, two frames after its press, gives no click.
        Assert.Equal([
            "   False False", "<10, 20>   False False", "<10, 20> True True False False", "<10, 20> True True False False",
            "<10, 20> True False False False", "<10, 20> True False False True", "<10, 20> True False True False",
            "<10, 20> True False False False"], seen);
    }

    [Theory]
    [InlineData("move 1 2", "test:1: expected 'FRAME VERB …', found 'move 1 2'")]
    [InlineData("3 move 1", "test:1: cannot understand '3 move 1'")]
    [InlineData("3 key Hyper", "test:1: cannot understand '3 key Hyper'")]
    [InlineData("-1 press", "test:1: expected 'FRAME VERB …', found '-1 press'")]
    public void BadLines_AreRefused_WithTheLineThatIsWrong(string line, string message)
    {
        var ex = Assert.Throws<FormatException>(() => WindowInputScript.Parse([line], "test"));
        Assert.Equal(message, ex.Message);
    }
}
