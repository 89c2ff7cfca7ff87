/*
 * Runs the repository's widgets screen from end to end. The constructor copies the scene, art and
 * Lua modules into the test game's folder, connects scripted input, loads the scene and ticks
 * until it is up. Tests then tap or drag at fixed points and read the outcome from named scene
 * objects and the log. A guide covers the screen at first and takes taps outside the highlighted
 * Deal button, so a test that works with the list taps Deal before it.
 */
using System.Numerics;
using Assets.Scripts.Components;
using Components;
using Tilehall.Engine.Assets.Codecs;
using Tilehall.Engine.Input;
using Tilehall.Engine.Log;
using Tilehall.Engine.Scene;
using Tilehall.Engine.Scenes;
using Tilehall.Engine.UI;
using Tilehall.Host.Tests.Support;
using Console = Tarn.Console;

namespace Tilehall.Host.Tests.Components;

/// <summary>The shipped widgets screen (its scene, art and scripts from the repository) on the headless loop.</summary>
public sealed class WidgetsScreenTests : IDisposable
{
    // The canvas scales 1280×720 to the 1280×720 headless screen: canvas units are screen pixels.
    private static readonly Vector2 Deal = new(890, 510), Lock = new(890, 410), FirstRow = new(280, 562);

    private readonly ScriptGame _game = new();
    /// <summary>
    /// Capturing begins before the scene loads, so the check for errors and warnings covers loading
    /// as well.
    /// </summary>
    private readonly EngineLogCapture _log = new();
    private readonly ScriptedInputSource _input = new();

    public WidgetsScreenTests()
    {
        string repo = ScriptGame.RepoRoot();
        Directory.CreateDirectory(Path.Combine(_game.Folder, "Scenes"));
        File.Copy(Path.Combine(repo, "game", "Scenes", "Widgets.scene.json"), Path.Combine(_game.Folder, "Scenes", "Widgets.scene.json"));
        string art = Path.Combine(_game.Resources, "Widgets");
        Directory.CreateDirectory(art);
        foreach (var file in Directory.GetFiles(Path.Combine(repo, "game", "Resources", "Widgets")))
            File.Copy(file, Path.Combine(art, Path.GetFileName(file)));
        // The scripts are stored under their dotted module names, such as game.widgets.Screen,
        // read from the matching .lua files.
        foreach (var module in new[] { "Screen", "ListItem" })
            _game.WriteModule("game.widgets." + module, File.ReadAllText(Path.Combine(repo, "game", "LuaScripts", "game", "widgets", module + ".lua")));
        // Loaders, input and an empty console log have to be ready before LoadNow, because loading
        // needs the art and the log test looks for a line written while the screen starts.
        AssetLoaders.RegisterDefaults();
        _game.Loop.InputSource = _input;
        Console.ClearLogs();
        SceneLoader.LoadNow("Widgets");
        _game.Tick(5);
    }

    public void Dispose()
    {
        // The console's lines are static and would otherwise carry over into the next test.
        Console.ClearLogs();
        _log.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Looks the list up on each use, so it needs the scene to be loaded and fails at once if the
    /// object is missing.
    /// </summary>
    private static ScrollList List => SceneObject.Find("List")!.GetComponent<ScrollList>()!;

    private static string Label(LayoutRect view) => view.SceneObject.FindChild("Label")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Takes a point with y going up and flips it for the window: y 562 becomes 720 - 562 = 158.
    /// Three ticks play the move, the press and the release.
    /// </summary>
    private void Tap(Vector2 screen)
    {
        _input.MovePointer(new Vector2(screen.X, 720 - screen.Y)).NextFrame().PressPointer().NextFrame().ReleasePointer().NextFrame();
        _game.Tick(3);
    }

    [Fact]
    public void Screen_ShowsTheListBoundToLuaItems_UnderTheGuide_WithoutErrors()
    {
        var views = List.SceneObject.Children.Select(c => (LayoutRect)c.Transform).ToList();
        Assert.Equal(9, views.Count);
        Assert.Equal("0001   East", Label(views[0]));
        Assert.Equal("0009   South", Label(views[8]));
        Assert.Equal(5000, List.ItemCount);
        Assert.True(views[0].SceneObject.GetComponent<ScrollListItem>()!.IsSelected);
        Assert.Equal("Deal", SceneObject.Find("DealButton")!.FindChild("Text_Normal")!.GetComponent<Text>()!.Value);
        Assert.DoesNotContain(_log.Lines, l => l.Severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Warning);

        // The guide takes the tap on the list; the highlighted button gets its tap.
        Tap(FirstRow + new Vector2(0, -60));
        // The tap landed on the second row, but the selection is still the initial index 0. The
        // same tap after the guide has gone selects index 1, shown as #2 because labels count from
        // 1.
        Assert.Equal(0, List.SelectedIndex);
        Tap(Deal);
        Assert.Null(SceneObject.Find("Guide"));
        Assert.StartsWith("Selected: #", SceneObject.Find("Status")!.GetComponent<Text>()!.Value);

        Tap(FirstRow + new Vector2(0, -60));
        Assert.Equal(1, List.SelectedIndex);
        Assert.Equal("Selected: #2 South", SceneObject.Find("Status")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void DraggingTheList_RecyclesRows_AndTheLockButtonDisablesDeal()
    {
        // Closes the guide first, as it would take the drag.
        Tap(Deal);
        // These are window coordinates, with y going down. The pointer climbs from 500 to 200 in
        // 15 moves of 20 pixels; small moves matter because the list recycles one row at most per
        // notification.
        _input.MovePointer(new Vector2(280, 500)).NextFrame().PressPointer().NextFrame();
        for (int y = 480; y >= 200; y -= 20) _input.MovePointer(new Vector2(280, y)).NextFrame();
        _input.ReleasePointer().NextFrame();
        _game.Tick(20);
        // realIndex starts at 8 with nine views, so 11 means at least three rows were recycled.
        // The range leaves the exact resting place open.
        Assert.InRange(List.realIndex, 11, 20);
        var first = (LayoutRect)List.SceneObject.GetChild(0).Transform;
        // The first of nine views shows index realIndex - 8, and labels count from 1, hence
        // realIndex - 7: at 11 the label starts with "0004".
        Assert.StartsWith((List.realIndex - 7).ToString("0000"), Label(first));

        Tap(Lock);
        _game.Tick();
        var deal = SceneObject.Find("DealButton")!;
        Assert.False(deal.GetComponent<Button>()!.Interactable);
        Assert.True(deal.FindChild("Image_Disabled")!.ActiveSelf);
        Assert.Equal("Unlock deal", SceneObject.Find("LockButton")!.FindChild("Text_Normal")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void BackQuote_ShowsTheConsole_WithTheScreensLogLines()
    {
        _input.Press(KeyCode.BackQuote).NextFrame().Release(KeyCode.BackQuote).NextFrame();
        _game.Tick(2);

        Assert.True(Console.GetInstance().IsVisible);
        // Compares the end of the message only, as captured lines carry a prefix before the tag.
        Assert.Contains(Console.Logs, l => l.message.EndsWith("[Widgets]widgets screen ready with 5000 entries"));
    }
}
