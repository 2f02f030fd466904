using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>
/// Gives an on/off slider the look of a switch: the knob sits at the slider's value and the track and knob
/// blend from their off to their on colours with it, so the slide between the two states shows too.
/// </summary>
public sealed class UISwitch : Component
{
    public Graphic? Track { get; set; }

    public Graphic? Knob { get; set; }

    public Color TrackOff { get; set; } = Color.FromBytes(0xD8, 0xD8, 0xE0);

    public Color TrackOn { get; set; } = Color.FromBytes(0xE5, 0x57, 0x7A);

    public Color KnobOff { get; set; } = Color.FromBytes(0x8E, 0x8E, 0x9C);

    public Color KnobOn { get; set; } = Color.White;

    protected internal override void Start() => Refresh();

    protected internal override void LateUpdate() => Refresh();

    /// <summary>Colours the track and knob for the slider's current value.</summary>
    public void Refresh()
    {
        if (GameObject.GetComponent<Slider>() is not { } slider)
        {
            return;
        }

        var n = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        if (Track != null)
        {
            Track.Color = Blend(TrackOff, TrackOn, n);
        }

        if (Knob != null)
        {
            Knob.Color = Blend(KnobOff, KnobOn, n);
        }
    }

    private static Color Blend(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
