using System.Collections;
using System.Numerics;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Guide;

public sealed partial class Tutorial
{
    /// <summary>Upper and lower end of each hint arrow's way, in its parent's space.</summary>
    public static readonly Vector3 Arrow1Up = new(-1.7f, -1.5f, -1), Arrow1Down = new(-1.7f, -2.5f, -1);
    public static readonly Vector3 Arrow2Up = new(1.7f, -1.5f, -1), Arrow2Down = new(1.7f, -2.5f, -1);

    /// <summary>Scale of a shown hint arrow, and of its tap marker at the top of the way.</summary>
    public const float GuideScale = 0.25f;

    /// <summary>Best score in a level that sends the completion panel's play button there.</summary>
    public const int PlayThreshold = 200;

    protected override void SceneStart()
    {
        var top = Camera.ScreenToWorld(new Vector3(0, Screen.Height, 0)).Y;
        var panel = Find("hint_panel");
        if (panel != null) panel.Position = new Vector3(0, top, 0);

        FadeManager.SceneIsLoaded();

        Listen("button1", () => { if (game_started) Answer(1); });
        Listen("button2", () => { if (game_started) Answer(2); });

        StartArrow("button1_arrow", "click1", Arrow1Up, Arrow1Down);
        StartArrow("button2_arrow", "click2", Arrow2Up, Arrow2Down);

        Listen("restart_button", () => FadeManager.LoadScene("Tutorial"));
        Listen("home_button", () => FadeManager.LoadScene("Menu"));
        Listen("play_button", () => FadeManager.LoadScene("Level" + Number(LevelToPlay(Exchange.best_scores))));
        Listen("achievements_button", () => Login.showAchievementsUI = true);
        Listen("leaderboard_button", () => Login.showLeaderboardUI = true);

        SetText(Find("play_button")?.Child("Text"), Exchange.language[0]);
        SetText(Find("game_over")?.Child("Text"), Exchange.language[11]);
        SetText(Find("hint_progress"), Number(counter) + "/" + Number(pieces_list.Length));
    }

    private void StartArrow(string arrow, string tap, Vector3 up, Vector3 down)
    {
        var obj = Find(arrow);
        var marker = Find(tap);
        if (obj == null || marker == null)
        {
            Log.Error("tutorial: no " + arrow + " or " + tap + " in this scene");
            return;
        }
        StartRoutine(ArrowAnimator(obj, marker, up, down, true));
    }

    /// <summary>The level the play button opens: the first with a best score of 200 or more, else level 1.</summary>
    internal static int LevelToPlay(int[] best)
    {
        for (var i = 0; i < 3 && i < best.Length; i++)
            if (best[i] >= PlayThreshold) return i + 1;
        return 1;
    }

    /// <summary>
    /// One leg of a hint arrow's way: towards <paramref name="end1"/> when <paramref name="versor"/>, else towards
    /// <paramref name="end2"/>, each frame covering the leg's progress of what is left. The tap marker follows the
    /// arrow's own scale to the leg's target, so it shrinks as a shown arrow glides down and stays put while the
    /// arrow is hidden. A leg ends when the arrow is there or already has the leg's scale, and starts the next.
    /// </summary>
    public IEnumerator ArrowAnimator(GameObject obj, GameObject tap, Vector3 end1, Vector3 end2, bool versor)
    {
        var end = versor ? end1 : end2;
        var scale = versor ? Vec.Uniform(GuideScale) : Vector3.Zero;
        var t = 0f;
        const float duration = 1;
        while (true)
        {
            // Reduced motion: the arrow stands at the top of its way, pointing, its tap marker full size.
            if (Desktop.Motion.Reduced)
            {
                obj.LocalPosition = end1;
                if (obj.LocalScale != Vector3.Zero) tap.LocalScale = Vec.Uniform(GuideScale);
                yield return null;
                continue;
            }
            if (Vec.Same(obj.LocalPosition, end) || Vec.Same(obj.LocalScale, scale))
            {
                obj.LocalPosition = end;
                StartRoutine(ArrowAnimator(obj, tap, end1, end2, !versor));
                yield break;
            }
            t += Time.DeltaTime * duration;
            var c = Math.Clamp(t, 0f, 1f);
            var p = obj.LocalPosition;
            obj.LocalPosition = p + (end - p) * c;
            var s = obj.LocalScale;
            if (s != Vector3.Zero) tap.LocalScale = s + (scale - s) * c;
            yield return null;
        }
    }

    private static void Listen(string name, Action handler)
    {
        var button = Find(name)?.Get<Button>();
        if (button != null) button.AddListener(handler);
        else Log.Error("tutorial: no button " + name + " in this scene");
    }

    private static void SetText(GameObject? o, string text)
    {
        var label = o?.Get<Label>();
        if (label != null) label.Text = text;
    }
}
