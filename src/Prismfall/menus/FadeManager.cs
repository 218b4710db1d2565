using System.Collections;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Menus;

/// <summary>
/// Every change of screen: the cover darkens over 0.5 s while the next scene loads held back, the new scene
/// comes in once both are done, and its controller's <see cref="SceneIsLoaded"/> fades the cover out over 1 s.
/// The state is static so that it outlives the change; each scene brings its own object and its own
/// "scene_transition" cover.
/// </summary>
public sealed class FadeManager : Behaviour
{
    /// <summary>The object of the running scene; it only hosts the routines.</summary>
    public static FadeManager? Instance { get; private set; }

    internal static SpriteRenderer? fadeImage;
    internal static bool isInTransition;
    /// <summary>0 transparent, 1 opaque; a fade ends when it overshoots by one step.</summary>
    internal static float transition;
    internal static bool isShowing;
    internal static float duration;

    // Counts scene changes, so that an arrival's late shrink leaves the cover of a newer fade-out alone.
    private static int changes;

    // The scene a change was asked from, until the next one is in or the change fails.
    private static Scene? leavingFrom;

    /// <summary>
    /// A change of screen has been asked for and the screen being left is still the one shown: it takes no more
    /// requests (a double click would restart the fade) and leaves what it would show for its next visit.
    /// </summary>
    public static bool IsLeaving => leavingFrom != null && leavingFrom == Engine.Current?.Scenes.Active;

    static FadeManager() => ResetState();

    internal static void ResetState()
    {
        Instance = null;
        fadeImage = null;
        isInTransition = false;
        transition = 0;
        isShowing = false;
        duration = 0;
        changes = 0;
        leavingFrom = null;
    }

    protected override void Created() => Instance = this;

    protected override void SceneStart() =>
        fadeImage = GameObject.Scene?.Find("scene_transition")?.Get<SpriteRenderer>();

    protected override void Frame()
    {
        if (!isInTransition || Instance != this) return;
        var step = Time.DeltaTime * (1f / duration);
        transition = isShowing ? transition + step : transition - step;
        var cover = fadeImage;
        if (cover != null && GameObject.Alive(cover.GameObject))
            cover.Color = new Color32(0, 0, 0, (byte)(255f * Math.Clamp(transition, 0f, 1f)));
        if (transition > 1 || transition < 0) isInTransition = false;
    }

    /// <summary>Asks for the scene of that short name ("Menu", "Level2"); the change happens over the next frames.</summary>
    public static void LoadScene(string scene)
    {
        // One change at a time: the first request wins, a second click of the same or another scene button is dropped.
        if (IsLeaving) return;
        leavingFrom = Engine.Current?.Scenes.Active;
        Exchange.scene = scene;
        changes++;
        var cover = fadeImage;
        if (cover != null && GameObject.Alive(cover.GameObject)) cover.GameObject.LocalScale = Vec.Uniform(100);
        var host = Instance;
        if (host == null || !GameObject.Alive(host.GameObject))
        {
            // A scene without its transition object: better a plain cut than no change at all.
            Log.Error("scene: no transition object, opening " + scene + " without a fade");
            Engine.Current?.Scenes.Load("Scene/" + scene);
            return;
        }
        host.StartRoutine(LoadSceneAsync(scene));
    }

    /// <summary>The new scene's controller reports its arrival: the cover fades out, then shrinks away.</summary>
    public static void SceneIsLoaded()
    {
        var seconds = Desktop.Motion.Fade(1f);
        Fade(false, seconds);
        var host = Instance;
        if (host != null && GameObject.Alive(host.GameObject)) host.StartRoutine(DeactivateTransitionImage(seconds));
    }

    /// <summary>Starts a fade towards black (showing) or transparent; a running fade is replaced.</summary>
    public static void Fade(bool showing, float dur)
    {
        isShowing = showing;
        isInTransition = true;
        duration = dur;
        transition = showing ? 0 : 1;
    }

    internal static IEnumerator LoadSceneAsync(string scene)
    {
        var op = Engine.Current!.Scenes.LoadAsync("Scene/" + scene);
        op.AllowActivation = false;
        Fade(true, Desktop.Motion.Fade(0.5f));
        Log.Info("scene: " + scene);
        while (true)
        {
            // Progress 0.9 means built and only waiting to be let in.
            if (op.Progress >= 0.9f && !isInTransition)
            {
                op.AllowActivation = true;
                yield break;
            }
            if (op.IsDone)
            {
                // A name the build has no scene for: uncover the screen the player is on instead of staying black.
                leavingFrom = null;
                isInTransition = false;
                transition = 0;
                var cover = fadeImage;
                if (cover != null && GameObject.Alive(cover.GameObject))
                {
                    cover.Color = Color32.Clear;
                    cover.GameObject.LocalScale = Vec.Zero;
                }
                yield break;
            }
            yield return null;
        }
    }

    internal static IEnumerator DeactivateTransitionImage(float dur)
    {
        var ticket = changes;
        yield return Wait.Seconds(dur);
        if (ticket != changes) yield break;
        var cover = fadeImage;
        if (cover != null && GameObject.Alive(cover.GameObject)) cover.GameObject.LocalScale = Vec.Zero;
    }
}
