using System.Numerics;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.UI;

/// <summary>Plays the frames of one inline emoji on an image, on the game clock; can stop after a while, pause and stop.</summary>
public class EmojitAni : Behaviour
{
    public float m_NextUpdateTime;
    public int m_Index;
    public Image? m_Image;
    public EmojitInfo? m_EmojitInfo;
    public float m_PlayTime;
    public bool m_IsPause;

    protected override void Awake() => m_Image ??= GetComponent<Image>();

    protected override void OnEnable()
    {
        m_NextUpdateTime = 0f;
        m_Index = 0;
    }

    public void Init(EmojitInfo info)
    {
        m_EmojitInfo = info;
        m_Image ??= GetComponent<Image>();
        if (m_Image is not null) m_Image.rectTransform.sizeDelta = new Vector2(info.m_Width, info.m_Height);
        m_Index = 0;
        ShowNext();
    }

    protected override void Update()
    {
        if (m_EmojitInfo is null || m_EmojitInfo.m_Sprites is not { Length: > 0 } || m_IsPause) return;
        if (m_PlayTime > 0f && m_PlayTime <= Time.unscaledTime)
        {
            m_IsPause = true;
            m_Index = 0;
            ShowNext();
            return;
        }
        if (Time.time >= m_NextUpdateTime) ShowNext();
    }

    public void Play(float time)
    {
        m_IsPause = false;
        m_PlayTime = time;
    }

    public void Pause() => m_IsPause = true;

    public void Stop()
    {
        m_IsPause = false;
        m_PlayTime = Time.unscaledTime;
    }

    private void ShowNext()
    {
        var sprites = m_EmojitInfo?.m_Sprites;
        if (sprites is not { Length: > 0 }) return;
        if (m_Image is not null) m_Image.sprite = sprites[m_Index % sprites.Length];
        m_Index = (m_Index + 1) % sprites.Length;
        // Without a positive speed the frame shown stays: an emoji that is a still picture.
        var speed = m_EmojitInfo!.m_Speed;
        m_NextUpdateTime = speed > 0f ? Time.time + 1f / speed : float.PositiveInfinity;
    }
}
