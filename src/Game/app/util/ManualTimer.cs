using System.Collections;
using CatRace.Engine;

namespace App;

/// <summary>
/// A countdown driven by its owner's ticks. An overable timer keeps counting below zero after it
/// expires, so the owner can measure overtime.
/// </summary>
public sealed class ManualTimer
{
    private float m_originalTimeSet;
    private float m_timeRemaining;
    private bool m_idle;
    private readonly bool m_overable;

    public ManualTimer(bool overable = false)
    {
        m_idle = true;
        m_overable = overable;
    }

    public ManualTimer(float duration, bool overable = false)
    {
        m_originalTimeSet = duration;
        m_timeRemaining = duration;
        m_overable = overable;
    }

    public bool Idle => m_idle;

    public void set(float duration)
    {
        m_originalTimeSet = duration;
        m_timeRemaining = duration;
        m_idle = false;
    }

    /// <summary>Adds (or with a negative value removes) time within [0, duration]; any time left revives the timer.</summary>
    public void addAndClamp(float addedSeconds)
    {
        m_timeRemaining = Math.Clamp(m_timeRemaining + addedSeconds, 0f, Math.Max(0f, m_originalTimeSet));
        if (m_timeRemaining > 0f)
            m_idle = false;
    }

    public void reset()
    {
        m_idle = false;
        m_timeRemaining = m_originalTimeSet;
    }

    /// <summary>Stops the timer without reporting an expiry.</summary>
    public void end()
    {
        if (!m_overable)
            m_timeRemaining = 0f;
        m_idle = true;
    }

    /// <summary>Advances the timer; true exactly once, on the tick that expires it.</summary>
    public bool tick(float dt)
    {
        if (m_idle && !m_overable)
            return false;

        bool wasIdle = m_idle;
        m_timeRemaining -= dt;
        if (m_timeRemaining > 0f || wasIdle)
            return false;

        if (!m_overable)
            m_timeRemaining = 0f;
        m_idle = true;
        return true;
    }

    public float timeRemaining() => m_timeRemaining;

    public float timeElapsed() => m_originalTimeSet - m_timeRemaining;

    public float originalTimeSet() => m_originalTimeSet;

    public float normalizedProgress() =>
        m_originalTimeSet <= 0f ? 1f : Math.Clamp((m_originalTimeSet - m_timeRemaining) / m_originalTimeSet, 0f, 1f);

    /// <summary>A routine that ticks the timer with unscaled frame time until it is idle or expires.</summary>
    public IEnumerator tickUntilEndUnscaled()
    {
        while (!m_idle)
        {
            if (tick(Time.UnscaledDeltaTime))
                yield break;
            yield return null;
        }
    }
}
