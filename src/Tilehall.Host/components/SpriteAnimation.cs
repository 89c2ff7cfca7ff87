using Tilehall.Engine.Assets;
using Tilehall.Engine.Loop;
using Tilehall.Engine.Scene;
using Tilehall.Engine.UI;

/// <summary>
/// Plays the sprites given to <see cref="Init(List{Sprite})"/> on the image of its object at <see cref="frameRate"/>
/// frames per second, forward or backward, wrapping with <see cref="isLoop"/> and otherwise stopping at an end. At most
/// one frame step per frame tick. With <see cref="isSnap"/> the image takes each sprite's native size.
/// </summary>
#pragma warning disable IDE1006 // script-facing names
public class SpriteAnimation : Behaviour
{
    public int frameRate = 15;
    public bool isLoop;
    public bool isSnap;

    private bool m_isPlaying;
    private bool m_isFoward = true;
    private int m_curIndex;
    private int m_frameCount;
    private float m_delta;
    private float m_interval;
    private Image? m_Image;
    private List<Sprite>? m_spriteCntr;

    /// <summary>
    /// Setting it starts or stops stepping; only a non-empty frame list can play. The frame count and the interval are
    /// taken at this moment.
    /// </summary>
    public bool isPlaying
    {
        get => m_isPlaying;
        set
        {
            if (m_spriteCntr is { Count: > 0 } frames)
            {
                m_frameCount = frames.Count;
                m_interval = 1f / frameRate;
                m_isPlaying = value;
            }
            else
            {
                m_isPlaying = false;
            }
        }
    }

    public void Init(List<Sprite> spriteList)
    {
        m_spriteCntr = spriteList;
        m_Image = GetComponent<Image>();
        m_curIndex = 0;
    }

    /// <summary>The frames as a script hands them over (a sequence of sprites).</summary>
    public void Init(Sprite[] spriteList) => Init(new List<Sprite>(spriteList));

    public void SetSprite(int idx)
    {
        if (m_Image is null || m_spriteCntr is null) return;
        m_Image.Sprite = m_spriteCntr[idx];
        if (isSnap) m_Image.SetNativeSize();
    }

    public void Play() => StartPlaying(forward: true);

    public void PlayReverse() => StartPlaying(forward: false);

    public void Pause() => isPlaying = false;

    public void Resume()
    {
        if (!m_isPlaying) isPlaying = true;
    }

    public void Stop()
    {
        m_curIndex = 0;
        if (m_spriteCntr is { Count: > 0 }) SetSprite(0);
        isPlaying = false;
    }

    protected override void Update()
    {
        if (!m_isPlaying) return;
        m_delta += Time.deltaTime;
        if (!(m_delta > m_interval)) return;
        m_delta = 0;
        if (SpriteFrameStep.Next(ref m_curIndex, m_isFoward, m_frameCount, isLoop)) SetSprite(m_curIndex);
        else isPlaying = false;
    }

    private void StartPlaying(bool forward)
    {
        isPlaying = true;
        m_isFoward = forward;
        if (m_spriteCntr is not null && m_curIndex >= 0 && m_curIndex < m_spriteCntr.Count) SetSprite(m_curIndex);
    }
}
