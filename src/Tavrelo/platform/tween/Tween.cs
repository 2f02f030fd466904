using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>
/// A value animated over time: each frame the tween stage advances it and applies the eased fraction.
/// Tweens start on creation, after an optional delay, and end by completing or by being killed.
/// </summary>
public class Tween
{
    private readonly Action<float>? m_apply;
    private Action? m_onComplete;
    private float m_elapsed;
    private float m_delay;
    private bool m_begun;

    protected Tween(float duration, Action<float>? apply)
    {
        Duration = Math.Max(0f, duration);
        m_apply = apply;
    }

    public float Duration { get; }
    public Ease EaseType { get; private set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Made since the tween stage last ran: its first step leaves out the host's sleep before this frame.</summary>
    internal bool Fresh { get; set; }

    /// <summary>The component whose destruction ends the tween silently; null for none.</summary>
    public Component? Target { get; private set; }

    /// <summary>A tween from the current value (read when it starts) to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> get, Action<float> set, float to, float duration) =>
        Play(new ValueTween<float>(get, set, to, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) =>
        Play(new ValueTween<Vector2>(get, set, to, duration, Vector2.Lerp));

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Play(new ValueTween<Vector3>(get, set, to, duration, Vector3.Lerp));

    /// <summary>A pause that only takes time; for sequences.</summary>
    public static Tween Interval(float seconds) => Play(new Tween(seconds, null));

    /// <summary>A zero-length step that runs an action; for sequences.</summary>
    public static Tween Callback(Action action) => Play(new Tween(0f, null)).OnComplete(action);

    public Tween SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        m_delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>With true, the tween runs on real time, whatever the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetTarget(Component? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Runs once when the tween completes (not when it is killed).</summary>
    public Tween OnComplete(Action action)
    {
        m_onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            JumpToEnd();
            Finish();
            return;
        }

        IsKilled = true;
    }

    /// <summary>Advances by <paramref name="delta"/> seconds; answers the time left over once complete.</summary>
    internal float Advance(float delta)
    {
        if (!IsActive)
        {
            return delta;
        }

        if (Target is { IsDestroyed: true })
        {
            IsKilled = true;
            return 0f;
        }

        if (m_delay > 0f)
        {
            var used = Math.Min(m_delay, delta);
            m_delay -= used;
            delta -= used;
            if (m_delay > 0f)
            {
                return 0f;
            }
        }

        if (!m_begun)
        {
            m_begun = true;
            Begin();
        }

        var rest = Step(delta);
        if (rest < 0f)
        {
            return 0f;
        }

        Finish();
        return rest;
    }

    /// <summary>Moves the animation on; answers a negative number while running, else the time left over.</summary>
    protected virtual float Step(float delta)
    {
        m_elapsed += delta;
        if (m_elapsed < Duration)
        {
            Apply(EaseCurves.Evaluate(EaseType, m_elapsed / Duration));
            return -1f;
        }

        Apply(1f);
        return m_elapsed - Duration;
    }

    protected virtual void JumpToEnd()
    {
        if (!m_begun)
        {
            m_begun = true;
            Begin();
        }

        Apply(1f);
    }

    protected virtual void Begin() { }

    protected virtual void Apply(float fraction) => m_apply?.Invoke(fraction);

    private void Finish()
    {
        IsComplete = true;
        m_onComplete?.Invoke();
    }

    internal static T Play<T>(T tween) where T : Tween
    {
        TweenRunner.For(Engine.Require()).Add(tween);
        return tween;
    }
}

/// <summary>A tween of one value between the value at its start and a target.</summary>
internal sealed class ValueTween<T>(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
    : Tween(duration, null)
{
    private T m_from = default!;

    protected override void Begin() => m_from = get();

    protected override void Apply(float fraction) => set(lerp(m_from, to, fraction));
}

/// <summary>Tweens one after another (with <see cref="Join"/>, alongside the previous step), then completes.</summary>
public sealed class Sequence : Tween
{
    private readonly List<List<Tween>> m_steps = [];
    private int m_step;

    private Sequence() : base(0f, null) { }

    public static Sequence Create() => Play(new Sequence());

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        m_steps.Add([tween]);
        return this;
    }

    /// <summary>Runs <paramref name="tween"/> together with the last appended step.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        if (m_steps.Count == 0)
        {
            m_steps.Add([]);
        }

        m_steps[^1].Add(tween);
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(Interval(seconds));

    public Sequence AppendCallback(Action action) => Append(Callback(action));

    protected override float Step(float delta)
    {
        while (m_step < m_steps.Count)
        {
            var rest = float.MaxValue;
            var running = false;
            foreach (var t in m_steps[m_step])
            {
                var left = t.Advance(delta);
                if (t.IsActive)
                {
                    running = true;
                }
                else
                {
                    rest = Math.Min(rest, left);
                }
            }

            if (running)
            {
                return -1f;
            }

            delta = rest == float.MaxValue ? 0f : rest;
            m_step++;
        }

        return delta;
    }

    protected override void JumpToEnd()
    {
        for (; m_step < m_steps.Count; m_step++)
        {
            foreach (var t in m_steps[m_step])
            {
                t.Kill(complete: true);
            }
        }
    }

    private static void Adopt(Tween tween) => TweenRunner.For(Engine.Require()).Remove(tween);
}

/// <summary>Advances the engine's free-standing tweens once a frame in the tween stage.</summary>
internal sealed class TweenRunner
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, TweenRunner> s_runners = new();
    private readonly Engine m_engine;
    private readonly List<Tween> m_tweens = [];

    private TweenRunner(Engine engine)
    {
        m_engine = engine;
        engine.AddTweener(Tick);
    }

    public static TweenRunner For(Engine engine) => s_runners.GetValue(engine, e => new TweenRunner(e));

    public int Count => m_tweens.Count;

    public void Add(Tween tween)
    {
        tween.Fresh = true;
        m_tweens.Add(tween);
    }

    public void Remove(Tween tween) => m_tweens.Remove(tween);

    private void Tick(float delta)
    {
        if (m_tweens.Count == 0)
        {
            return;
        }

        foreach (var tween in m_tweens.ToArray())
        {
            var step = tween.IgnoreTimeScale ? m_engine.UnscaledDeltaTime : delta;
            if (tween.Fresh)
            {
                // Begun by what woke the host (a tap, posted work), not at the start of the sleep before it.
                tween.Fresh = false;
                step = Math.Max(0f, step - m_engine.IdleDeltaTime * (tween.IgnoreTimeScale ? 1f : m_engine.TimeScale));
            }

            tween.Advance(step);
        }

        m_tweens.RemoveAll(static t => !t.IsActive);
        m_engine.RequestRedraw();
    }
}
