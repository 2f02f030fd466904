namespace Tavrelo.Platform;

/// <summary>One key of a curve: a value at a time, with the slopes on either side.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// A curve through keys, cubic Hermite between neighbours; before the first key and after the last it holds
/// the end values.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] m_keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys = [.. keys.OrderBy(k => k.time)];
    }

    public IReadOnlyList<Keyframe> Keys => m_keys;

    public float Evaluate(float time)
    {
        if (m_keys.Length == 0)
        {
            return 0f;
        }

        if (time <= m_keys[0].time)
        {
            return m_keys[0].value;
        }

        var last = m_keys[^1];
        if (time >= last.time)
        {
            return last.value;
        }

        var i = 1;
        while (m_keys[i].time < time)
        {
            i++;
        }

        var a = m_keys[i - 1];
        var b = m_keys[i];
        var span = b.time - a.time;
        if (span <= 0f)
        {
            return b.value;
        }

        var t = (time - a.time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }
}
