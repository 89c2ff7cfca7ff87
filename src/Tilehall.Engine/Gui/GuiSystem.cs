using System.Numerics;
using Tilehall.Engine.Backends;
using Tilehall.Engine.Loop;
using InputState = Tilehall.Engine.Input.Input;

namespace Tilehall.Engine.Gui;

/// <summary>
/// The GUI stage of one loop, after the UI pass: every enabled <see cref="IGuiHandler"/> measures, then handles input
/// and draws into the frame's draw list (on top of the UI), in the order the handlers were enabled.
/// </summary>
internal sealed class GuiSystem
{
    private readonly List<IGuiHandler> _handlers = new();
    private readonly List<IGuiHandler> _running = new();
    private Vector2 _lastMouse;
    private bool _seen;

    public void Add(IGuiHandler handler)
    {
        if (!_handlers.Contains(handler)) _handlers.Add(handler);
    }

    public void Remove(IGuiHandler handler) => _handlers.Remove(handler);

    public void Run(DrawList list, IRenderer renderer)
    {
        if (_handlers.Count == 0)
        {
            _seen = false;
            return;
        }
        var input = ReadInput();
        Gui.UseMeasurer(renderer.TextMeasurer);
        Gui.BeginFrame(list, input, renderer.ScreenWidth, renderer.ScreenHeight);
        _running.AddRange(_handlers);
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var h = _running[i];
                RunPass(h, measuring: true, i);
                RunPass(h, measuring: false, i);
            }
        }
        finally
        {
            _running.Clear();
            list.ClearClip();
            Gui.EndFrame();
        }
    }

    private static void RunPass(IGuiHandler handler, bool measuring, int index)
    {
        Gui.BeginPass(measuring, index);
        try
        {
            handler.OnGui();
        }
        catch (Exception ex)
        {
            EngineLoop.ReportException(ex);
        }
        finally
        {
            Gui.EndPass();
        }
    }

    // The first finger stands in for the mouse when there are touches.
    private GuiInput ReadInput()
    {
        Vector2 position;
        bool down, up, held;
        if (InputState.TouchCount > 0)
        {
            var t = InputState.GetTouch(0);
            position = t.Position;
            down = t.Phase == Input.TouchPhase.Began;
            up = t.Phase == Input.TouchPhase.Ended;
            held = !up;
        }
        else
        {
            position = InputState.PointerPosition;
            down = InputState.GetPointerButtonDown(0);
            up = InputState.GetPointerButtonUp(0);
            held = InputState.GetPointerButton(0);
        }
        var delta = _seen && !down ? position - _lastMouse : Vector2.Zero;
        _lastMouse = position;
        _seen = true;
        return new GuiInput(position, delta, down, up, held, InputState.ScrollDelta.Y);
    }
}
