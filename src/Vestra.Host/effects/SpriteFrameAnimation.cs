using Vestra.Engine.Core;
using Vestra.Engine.Scene;
using Vestra.Engine.Sprites;

namespace Vestra.Host.Effects;

/// <summary>
/// A flip-book: shows <see cref="SpriteFrames"/> one after another on the object's sprite renderer at
/// <see cref="FPS"/> frames per second times <see cref="fSpeed"/>. Frame end times accumulate from the start,
/// so timing does not drift; after a hitch the frames whose end times have passed are stepped at once
/// and only the last is shown. Times are the engine's scaled game time.
/// </summary>
public sealed class SpriteFrameAnimation : Component
{
    public float FPS = 10f;

    public float fSpeed = 1f;

    public bool bAutoPlay;

    public bool bLoop;

    public List<Sprite> SpriteFrames = [];

    public bool bPlaying;

    public int nCurFrame;

    public float fFrameStart;

    public float fFrameEnd;

    public float fPauseTime = -1f;

    private float Now => (float)Runtime.Time.Time;

    private float Duration => 1f / FPS / fSpeed;

    public void Play(bool bReStart)
    {
        if (bReStart)
        {
            Reset();
        }
        else if (bPlaying)
        {
            return;
        }

        bPlaying = true;
        float now = Now;
        fFrameStart = now;
        fFrameEnd = now + Duration;
    }

    public void Stop() => Reset();

    public void Pause()
    {
        bPlaying = false;
        fPauseTime = Now;
    }

    public void Resume()
    {
        if (bPlaying)
        {
            return;
        }

        bPlaying = true;
        if (fPauseTime >= 0f)
        {
            float paused = Now - fPauseTime;
            fFrameStart += paused;
            fFrameEnd += paused;
            fPauseTime = -1f;
        }
    }

    public float GetSpeed() => fSpeed;

    public void SetSpeed(float fNewSpeed)
    {
        fSpeed = fNewSpeed > 0f ? fNewSpeed : 1f;
        float now = Now;
        if (now < fFrameEnd)
        {
            fFrameEnd = now + ((fFrameEnd - now) / fSpeed);
        }
    }

    /// <summary>The flip-book's length in seconds at speed 1.</summary>
    public float GetLength() => 1f / FPS * SpriteFrames.Count;

    public void SetSpriteFrame(int nIdx)
    {
        if (nIdx < 0 || nIdx >= SpriteFrames.Count)
        {
            return;
        }

        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = SpriteFrames[nIdx];
        }
    }

    protected override void OnFirstRun()
    {
        if (bAutoPlay)
        {
            Play(true);
        }
        else
        {
            Reset();
        }
    }

    protected override void OnFrame()
    {
        if (!bPlaying || SpriteFrames.Count == 0 || FPS <= 0f || fSpeed <= 0f)
        {
            return;
        }

        float now = Now;
        if (now < fFrameEnd)
        {
            return;
        }

        float d = 1f / FPS / fSpeed;
        while (now >= fFrameEnd)
        {
            fFrameStart = fFrameEnd;
            fFrameEnd += d;
            nCurFrame++;
            if (nCurFrame >= SpriteFrames.Count)
            {
                if (bLoop)
                {
                    nCurFrame = 0;
                }
                else
                {
                    bPlaying = false;
                    return;
                }
            }
        }

        SetSpriteFrame(nCurFrame);
    }

    private void Reset()
    {
        nCurFrame = 0;
        fFrameStart = 0f;
        fFrameEnd = Duration;
        SetSpriteFrame(0);
        bPlaying = false;
    }
}
