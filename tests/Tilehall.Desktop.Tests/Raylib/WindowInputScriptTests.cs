using Tilehall.Desktop.Raylib;
using Tilehall.Engine.Input;

namespace Tilehall.Desktop.Tests.Raylib;

public sealed class WindowInputScriptTests
{
    [Fact]
    public void Steps_ApplyAtTheirFrame_AndHeldStatesStay()
    {
        var script = WindowInputScript.Parse(["2 move 10 20  # over the button", "", "3 press", "3 key Escape", "5 release", "6 shake"], "test");
        var state = new InputState();
        var seen = new List<string>();
        for (int frame = 1; frame <= 6; frame++)
        {
            bool shake = script.Apply(frame, state);
            seen.Add($"{state.PointerPosition.X},{state.PointerPosition.Y} {state.IsKeyHeld(KeyCode.Escape)} {shake}");
        }
        Assert.Equal(["0,0 False False", "10,20 False False", "10,20 True False", "10,20 True False", "10,20 True False", "10,20 True True"], seen);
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
