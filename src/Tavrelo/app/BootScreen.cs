/*
 * Builds the start screen out of UI objects when the engine opens the scene that Register names.
 * Build lays out a background, a title and a masked track with a bar in it; from then on the
 * BootProgress on the bar moves it at each update. The movement follows the clock alone, so it
 * does not tell how much of the start is done.
 */
using System.Numerics;
using Tavrelo.Platform;

namespace Tavrelo.App;

/// <summary>
/// The screen shown while the program starts: its name over a progress bar whose bright segment runs
/// from side to side. Built in code so that it needs nothing from the package but the font.
/// </summary>
public static class BootScreen
{
    public const string SceneName = "Start";
    public const string ProgramName = "Tavrelo";

    private static readonly Color s_background = new(0.08f, 0.09f, 0.13f);
    private static readonly Color s_track = new(0.22f, 0.24f, 0.32f);
    private static readonly Color s_bar = new(0.45f, 0.70f, 1f);

    public static void Register(Engine engine) => engine.RegisterScene(SceneName, Build);

    private static void Build(Scene scene)
    {
        var root = new GameObject("BootScreen", ui: true);
        root.AddComponent<Canvas>();
        root.AddComponent<EventSystem>();

        var background = GameObject.CreateUI("Background", root.Transform);
        background.RectTransform!.Stretch();
        background.AddComponent<Image>().Color = s_background;

        var title = GameObject.CreateUI("Title", root.Transform);
        Place(title.RectTransform!, new Vector2(0.5f, 0.55f), new Vector2(900f, 200f));
        var text = title.AddComponent<Text>();
        text.Content = ProgramName;
        text.FontSize = 140;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;

        var track = GameObject.CreateUI("Progress", root.Transform);
        Place(track.RectTransform!, new Vector2(0.5f, 0.42f), new Vector2(640f, 16f));
        track.AddComponent<Image>().Color = s_track;
        // Cuts the bar off at the track's edges; without it the segment would show beside the
        // track as it enters and leaves.
        track.AddComponent<RectMask2D>();

        var bar = GameObject.CreateUI("Bar", track.Transform);
        var barRect = bar.RectTransform!;
        // Anchors and pivot sit on the left, so AnchoredPosition.X is the distance between the two
        // left edges, as BootProgress.Update expects. The anchors span the height, so a SizeDelta
        // height of 0 means the track's own height.
        barRect.AnchorMin = new Vector2(0f, 0f);
        barRect.AnchorMax = new Vector2(0f, 1f);
        barRect.Pivot = new Vector2(0f, 0.5f);
        barRect.SizeDelta = new Vector2(BootProgress.SegmentWidth, 0f);
        bar.AddComponent<Image>().Color = s_bar;
        bar.AddComponent<BootProgress>();
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
    }
}

/// <summary>Runs the bar's segment across its track, entering on the left and leaving on the right.</summary>
public sealed class BootProgress : Component
{
    public const float SegmentWidth = 200f;
    public const float Period = 1.6f;

    protected internal override void Update()
    {
        if (RectTransform is not { Parent: RectTransform track } rect)
        {
            return;
        }

        // Phase goes from 0 up to 1 in each Period. On the 640 wide track travel is 840: phase 0
        // puts the bar at -200, just out of sight, 0.5 at 220, and near 1 almost at 640, so the
        // jump back is not seen.
        var phase = (float)(GameObject.Engine.RealtimeSinceStartup % Period) / Period;
        var travel = track.Rect.Width + SegmentWidth;
        rect.AnchoredPosition = new Vector2(phase * travel - SegmentWidth, 0f);
    }
}
