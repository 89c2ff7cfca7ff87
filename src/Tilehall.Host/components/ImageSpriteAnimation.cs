using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

/// <summary>
/// Plays the authored <see cref="SpriteFrames"/> on the image of its object at <see cref="FPS"/> frames per second,
/// sizing the image to every frame shown. Starts by itself with <see cref="AutoPlay"/>. Unlike
/// <see cref="SpriteAnimation"/> it reads the rate and the frame count at every step, and starting shows nothing new
/// until the first step.
/// </summary>
public class ImageSpriteAnimation : Behaviour
{
    public Image? ImageSource;
    private int mCurFrame;
    private float mDelta;
    public float FPS = 60;
    public List<Sprite> SpriteFrames = new();
    public bool IsPlaying;
    public bool Foward = true;
    public bool AutoPlay;
    public bool Loop;

    public int FrameCount => SpriteFrames.Count;

    public void Play()
    {
        IsPlaying = true;
        Foward = true;
    }

    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    public void Pause() => IsPlaying = false;

    public void Resume()
    {
        if (!IsPlaying) IsPlaying = true;
    }

    public void Stop()
    {
        mCurFrame = 0;
        if (FrameCount > 0) SetSprite(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        if (FrameCount > 0) SetSprite(0);
        IsPlaying = true;
        Foward = true;
    }

    public void SetSprite(int idx)
    {
        if (ImageSource is null) return;
        ImageSource.Sprite = SpriteFrames[idx];
        ImageSource.SetNativeSize();
    }

    protected override void Awake() => ImageSource = GetComponent<Image>();

    protected override void Start()
    {
        if (AutoPlay) Play();
        else IsPlaying = false;
    }

    protected override void Update()
    {
        if (!IsPlaying || FrameCount == 0) return;
        mDelta += Time.deltaTime;
        if (!(mDelta > 1f / FPS)) return;
        mDelta = 0;
        if (SpriteFrameStep.Next(ref mCurFrame, Foward, FrameCount, Loop)) SetSprite(mCurFrame);
        else IsPlaying = false;
    }
}
