/*
 * Lays out a self-running test scene and gives its objects the behaviours that move and count.
 * Four DemoSlider boxes travel through a trigger zone, where DemoZone counts each entry and takes
 * the box's colour, while DemoTapCounter and DemoButton count input and write the total into a
 * child label. The behaviours find those labels by name, so the names in Build and in the lookups
 * must change together. The counts are static and set to zero in Created, so they cover one built
 * scene at a time.
 */
using System.Collections;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Platform;

namespace Prismfall.Scenes;

/// <summary>
/// A small scene that exercises the engine end to end: boxes sliding through a zone, a button,
/// a tapped sprite and accented text on several lines and sizes. Kept for the engine's tests.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Build reads entries 0 to 3 and 5, so the palette needs at least six colours.
    /// </summary>
    public static readonly Color32[] Palette = Prismfall.Play.PlayColours.Mains();

    public static void Build(Scene s)
    {
        var bg = s.CreateRoot("background");
        bg.Add(new SpriteRenderer { Sprite = Sprites.Background, Width = 9, Height = 16 });
        bg.Layer = -10;

        var title = s.CreateRoot("title");
        title.LocalPosition = new Vector3(0, 6.6f, 0);
        title.Add(new Label { Text = "Prismfall\nÉté à Zürich: è ì ò ù ü ö ä ß", FontSize = 80 });

        var sizes = new[] { 20f, 40f, 70f, 110f };
        for (var i = 0; i < sizes.Length; i++)
        {
            var t = s.CreateRoot("text" + i);
            t.LocalPosition = new Vector3(-4.2f, 4.9f - i * 0.9f, 0);
            t.Add(new Label { Text = $"Größe {sizes[i]:0} çà", FontSize = sizes[i], Align = TextAlign.Left });
        }

        var zone = s.CreateRoot("zone");
        zone.LocalPosition = new Vector3(0, -2.5f, 0);
        zone.Add(new SpriteRenderer { Width = 8, Height = 0.5f, Color = new Color32(255, 255, 255, 60) });
        zone.Add(new BoxCollider2D { Width = 8, Height = 0.5f, IsTrigger = true });
        // The zone covers y -2.75 to -2.25, inside the sliders' path from 1 to -4, so a box meets
        // it on the way down and again on the way up.
        zone.Add<DemoZone>();

        for (var i = 0; i < 4; i++)
        {
            var box = s.CreateRoot("box" + (i + 1));
            // The boxes stand at x -3, -1, 1 and 3; y 1 is also the top that Slide returns to, so
            // the first step makes no jump.
            box.LocalPosition = new Vector3(-3 + 2 * i, 1, 0);
            box.Add(new SpriteRenderer { Sprite = Sprites.Square, Color = Palette[i] });
            box.Add(new BoxCollider2D { ReceivesTaps = false });
            box.Add(new Body2D());
            // Delays of 0, 0.3, 0.6 and 0.9 seconds stagger the boxes, so they reach the zone one
            // after another.
            box.Add(new DemoSlider { Delay = 0.3f * i });
        }

        var tapped = s.CreateRoot("tap_me");
        tapped.LocalPosition = new Vector3(-2.2f, -5.2f, 0);
        tapped.Add(new SpriteRenderer { Sprite = Sprites.Square, Color = Palette[5], Width = 1.6f, Height = 1.6f });
        tapped.Add(new BoxCollider2D { Width = 1.6f, Height = 1.6f });
        tapped.Add<DemoTapCounter>();
        var tapLabel = s.Create("tap_count", tapped);
        tapLabel.Add(new Label { Text = "0", FontSize = 70 });

        var button = s.CreateRoot("demo_button");
        button.LocalPosition = new Vector3(1.8f, -5.2f, 0);
        button.Add(new Image { Sprite = Sprites.Button, Color = Palette[3], Width = 3.4f, Height = 1.4f });
        button.Add(new Button { Width = 3.4f, Height = 1.4f });
        // Goes on after the Button, which DemoButton.Created looks up on this same object.
        button.Add<DemoButton>();
        var buttonText = s.Create("Text", button);
        buttonText.Add(new Label { Text = "PRESS 0", FontSize = 60 });
    }
}

/// <summary>Slides its box down and back up for ever, so it keeps crossing the zone.</summary>
public sealed class DemoSlider : Behaviour
{
    public float Delay { get; set; }

    protected override void SceneStart() => StartRoutine(Slide());

    private IEnumerator Slide()
    {
        if (Delay > 0) yield return Wait.Seconds(Delay);
        var top = new Vector3(GameObject.LocalPosition.X, 1, 0);
        var bottom = new Vector3(GameObject.LocalPosition.X, -4, 0);
        while (true)
        {
            // Dividing by 1.5 makes a leg last about 1.5 seconds at any frame rate, some 90 steps
            // at 60 frames a second. The loop stops before t reaches 1; the exact end point is set
            // by the next leg's first step, at t 0.
            for (float t = 0; t < 1; t += Time.DeltaTime / 1.5f)
            {
                GameObject.Position = Vector3.Lerp(top, bottom, t);
                // Hands control back for a frame; without it the endless loop would never let the
                // engine go on.
                yield return null;
            }
            for (float t = 0; t < 1; t += Time.DeltaTime / 1.5f)
            {
                GameObject.Position = Vector3.Lerp(bottom, top, t);
                yield return null;
            }
        }
    }
}

/// <summary>Counts bodies entering it and flashes.</summary>
public sealed class DemoZone : Behaviour
{
    public static int Entries;

    protected override void Created() => Entries = 0;

    protected override void TriggerEntered(GameObject other)
    {
        Entries++;
        var r = GameObject.Get<SpriteRenderer>()!;
        // An entering object must carry a SpriteRenderer, as the boxes do. Alpha 140 against the
        // 60 set in Build makes the zone visibly stronger after the first entry.
        r.Color = other.Get<SpriteRenderer>()!.Color.WithAlpha(140);
    }
}

/// <summary>Counts taps on its sprite.</summary>
public sealed class DemoTapCounter : Behaviour
{
    public static int Taps;

    protected override void Created() => Taps = 0;

    protected override void Tapped()
    {
        Taps++;
        GameObject.Child("tap_count")!.Get<Label>()!.Text = Taps.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Counts presses of its button.</summary>
public sealed class DemoButton : Behaviour
{
    public static int Presses;

    protected override void Created()
    {
        Presses = 0;
        GameObject.Get<Button>()!.AddListener(() =>
        {
            Presses++;
            // The child is looked up at each press, not in Created, so Build may create "Text"
            // after adding this behaviour.
            GameObject.Child("Text")!.Get<Label>()!.Text = "PRESS " + Presses.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
    }
}
