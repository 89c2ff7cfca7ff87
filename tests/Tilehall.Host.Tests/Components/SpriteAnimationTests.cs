/*
 * Steps sprite animations on the headless loop and reads which frame the image shows. Four named
 * sprites, f0 to f3, are cut from one texture, and Steps turns a run into a string such as "f1 f2
 * f3 f0" that the tests compare. SpriteAnimation is set up through Init and started by a call,
 * while ImageSpriteAnimation is filled through its properties and can start on activation.
 */
using System.Numerics;
using Tilehall.Engine.Assets;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

namespace Tilehall.Host.Tests.Components;

public sealed class SpriteAnimationTests : IDisposable
{
    // At 25 frames per second and 60 ticks per second, a frame step comes every third tick.
    private const int TicksPerStep = 3;
    private readonly UiScreen _screen = new();
    private readonly List<Sprite> _frames;
    private readonly Image _image;

    public SpriteAnimationTests()
    {
        var texture = new Texture2D(40, 10);
        // Frame i is 10 - i pixels high, so the sizes differ too: f0 is 10 by 10 and f1 is 10 by
        // 9, which lets a test tell frames apart by the image's size.
        _frames = Enumerable.Range(0, 4).Select(i => new Sprite(texture, new Rect(i * 10, 0, 10, 10 - i)) { Name = "f" + i }).ToList();
        _image = _screen.Box("Anim", new Vector2(640, 360), new Vector2(50, 50));
    }

    public void Dispose() => _screen.Dispose();

    /// <summary>
    /// Samples the sprite after each frame step, so the first name is the one shown after the first
    /// step and not the starting frame. A dash stands for no sprite.
    /// </summary>
    private string Steps(int steps)
    {
        var shown = new List<string>();
        for (int i = 0; i < steps; i++)
        {
            _screen.Tick(TicksPerStep);
            shown.Add(_image.Sprite?.Name ?? "-");
        }
        return string.Join(" ", shown);
    }

    private SpriteAnimation Animation(bool loop)
    {
        var anim = _image.SceneObject.AddComponent<SpriteAnimation>();
        anim.frameRate = 25;
        anim.isLoop = loop;
        anim.Init(_frames);
        return anim;
    }

    [Fact]
    public void Looping_BackwardFromTheFirstFrame_WrapsToTheLast()
    {
        var anim = Animation(loop: true);
        anim.PlayReverse();
        Assert.Equal("f0", _image.Sprite!.Name);
        // The first step back from f0 goes below the start and wraps to f3; five steps are enough
        // to wrap a second time.
        Assert.Equal("f3 f2 f1 f0 f3", Steps(5));
    }

    [Fact]
    public void NotLooping_BackwardFromTheFirstFrame_StopsAtOnce_ShowingIt()
    {
        var anim = Animation(loop: false);
        anim.PlayReverse();
        Assert.Equal("f0 f0", Steps(2));
        Assert.False(anim.isPlaying);
    }

    /// <summary>
    /// Play and Resume do not rewind after a finished run: they switch playing on at f3, and the
    /// next step ends it again. PlayReverse still shows f3 after its first step, so three steps
    /// reach f1 and leave it running.
    /// </summary>
    [Theory]
    [InlineData("Play", "f3", false)]
    [InlineData("Resume", "f3", false)]
    [InlineData("PlayReverse", "f3 f2 f1", true)]
    public void AfterAForwardRunHasEnded_PlayAndResumeStopAgain_PlayReverseRunsBack(string call, string shown, bool playing)
    {
        var anim = Animation(loop: false);
        anim.Play();
        Assert.Equal("f1 f2 f3 f3", Steps(4));
        Assert.False(anim.isPlaying);

        typeof(SpriteAnimation).GetMethod(call)!.Invoke(anim, null);
        Assert.True(anim.isPlaying);
        Assert.Equal("f3", _image.Sprite!.Name);
        // The number of steps comes from the expected text: "f3" is one step, "f3 f2 f1" is three.
        Assert.Equal(shown, Steps(shown.Split(' ').Length));
        Assert.Equal(playing, anim.isPlaying);

        // Stop also returns to the first frame, and the extra step shows that nothing advances
        // afterwards.
        anim.Stop();
        Assert.Equal("f0", _image.Sprite!.Name);
        Assert.False(anim.isPlaying);
        Assert.Equal("f0", Steps(1));
    }

    [Fact]
    public void EmptyFrameList_CannotPlay()
    {
        var anim = _image.SceneObject.AddComponent<SpriteAnimation>();
        anim.Init(new List<Sprite>());
        anim.Play();
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void ImageAnimation_StartsByItself_SizesTheImageToEachFrame_AndRewinds()
    {
        var go = _image.SceneObject;
        // The object is inactive while the component is added and filled, so AutoPlay, the rate
        // and the frames are in place when activation starts it.
        go.SetActive(false);
        var anim = go.AddComponent<ImageSpriteAnimation>();
        anim.FPS = 25;
        anim.AutoPlay = true;
        anim.Loop = true;
        anim.SpriteFrames.AddRange(_frames);
        go.SetActive(true);

        Assert.Equal("f1 f2 f3 f0", Steps(4));
        // A frame of 10 × (10 − i) sprite pixels at 100 pixels per unit on both sides is that many canvas units.
        Assert.Equal(new Vector2(10, 10), _image.RectTransform.SizeDelta);
        Assert.Equal("f1", Steps(1));
        Assert.Equal(new Vector2(10, 9), _image.RectTransform.SizeDelta);

        // Rewind changes the frame but not the playing state, so the following step goes on to f1.
        anim.Rewind();
        Assert.Equal("f0", _image.Sprite!.Name);
        Assert.True(anim.IsPlaying);
        Assert.Equal("f1", Steps(1));
    }

    [Fact]
    public void ImageAnimation_WithoutFrames_CanBeSetPlaying_ButNeverSteps()
    {
        var anim = _image.SceneObject.AddComponent<ImageSpriteAnimation>();
        anim.Play();
        // Differs from SpriteAnimation, where Play on an empty list leaves isPlaying false: here
        // the flag is set, but the image stays without a sprite.
        Assert.True(anim.IsPlaying);
        Assert.Equal("-", Steps(1));
    }
}
