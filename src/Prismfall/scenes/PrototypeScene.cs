using System.Globalization;
using System.Numerics;
using Prismfall.Art;
using Prismfall.Platform;
using Prismfall.Play;

namespace Prismfall.Scenes;

/// <summary>
/// The two-button prototype: the column "chain", "score_text" at the top, "white_button" (left) and
/// "black_button" (right) at the bottom, and the eight stored pieces "prefabs/object1" to "prefabs/object8".
/// </summary>
public static class PrototypeScene
{
    /// <summary>Side of a piece in world units.</summary>
    public const float PieceSize = 1.3f;

    public static readonly Color32 Backdrop = new(44, 56, 98);
    public static readonly Color32 Light = new(246, 244, 238);
    public static readonly Color32 Dark = new(30, 33, 44);
    /// <summary>Pieces to leave alone: neither light nor dark, a warning colour.</summary>
    public static readonly Color32 Leave = new(250, 148, 38);

    public static void Build(Scene s)
    {
        RegisterPieces();

        var bg = s.CreateRoot("background");
        bg.Layer = -10;
        bg.Add(new SpriteRenderer { Sprite = Sprites.Background, Color = Backdrop, Width = 9, Height = 16 });

        // A faint lane shows the path the pieces take.
        var lane = s.CreateRoot("lane");
        lane.Layer = -5;
        lane.LocalPosition = Vector3.Zero;
        lane.Add(new SpriteRenderer { Sprite = Sprites.White, Color = new Color32(255, 255, 255, 16), Width = PieceSize + 0.5f, Height = 13.4f });

        s.CreateRoot("chain");

        var score = s.CreateRoot("score_text");
        score.LocalPosition = new Vector3(0, 7.3f, 0);
        score.Add(new Label { Text = "0", FontSize = 120 });

        MakeButton(s, "white_button", -2.25f, Light, Dark, pointsRight: false, "WHITE");
        MakeButton(s, "black_button", 2.25f, Dark, Light, pointsRight: true, "BLACK");

        s.CreateRoot("game").Add<Game>();
        s.CreateRoot("look").Add<PrototypeLook>();
    }

    private static void MakeButton(Scene s, string name, float x, Color32 face, Color32 ink, bool pointsRight, string word)
    {
        const float w = 4.0f, h = 1.0f;
        var b = s.CreateRoot(name);
        b.LocalPosition = new Vector3(x, -7.35f, 0);
        // A thin light rim keeps the dark button apart from the backdrop.
        b.Add(new Image { Sprite = Sprites.Button, Color = new Color32(200, 206, 224), Width = w + 0.1f, Height = h + 0.1f, Order = 0 });
        b.Add(new Image { Sprite = Sprites.Button, Color = face, Width = w, Height = h, Order = 1 });
        b.Add(new Button { Width = w, Height = h });
        var glyph = s.Create("arrow", b);
        glyph.LocalPosition = new Vector3(pointsRight ? 1.35f : -1.35f, 0, 0);
        glyph.LocalEuler = new Vector3(0, 0, pointsRight ? 180 : 0);
        glyph.Add(new Image { Sprite = Sprites.Arrow, Color = ink, Width = 0.55f, Height = 0.55f });
        var text = s.Create("Text", b);
        text.LocalPosition = new Vector3(pointsRight ? -0.3f : 0.3f, 0, 0);
        text.Add(new Label { Text = word, FontSize = 60, Color = ink });
    }

    /// <summary>Registers the stored pieces once per process; a new visit clones the same ones.</summary>
    public static void RegisterPieces()
    {
        for (var n = 1; n <= 8; n++)
        {
            var path = "prefabs/object" + n.ToString(CultureInfo.InvariantCulture);
            if (Resources.Has(path)) continue;
            var code = n;
            Resources.Register(path, () => MakePiece(code));
        }
    }

    /// <summary>
    /// A stored piece whose look tells its answer: light squares for the white button, dark ones for the black,
    /// arrows pointing at the button (one chevron or two), and orange striped or crossed squares to leave alone.
    /// </summary>
    internal static GameObject MakePiece(int code)
    {
        var answer = Game.RightButton(code);
        var piece = new GameObject("object" + code.ToString(CultureInfo.InvariantCulture));
        var face = answer switch { 1 => Light, 2 => Dark, _ => Leave };
        var ink = answer == 1 ? Dark : Color32.White;
        // The dark pieces get a light rim so they stand out on the deep backdrop.
        if (answer == 2)
            piece.Add(new SpriteRenderer { Sprite = Sprites.Square, Color = new Color32(200, 206, 224), Width = PieceSize + 0.1f, Height = PieceSize + 0.1f, Order = 0 });
        piece.Add(new SpriteRenderer { Sprite = Sprites.Square, Color = face, Width = PieceSize, Height = PieceSize, Order = 1 });
        piece.Add(new Body2D { GravityScale = Game.StartFactor });
        piece.Add(new BoxCollider2D { Width = PieceSize, Height = PieceSize, ReceivesTaps = false });

        switch (code)
        {
            case 3 or 5:
                AddArrow(piece, 0, 0.62f, ink, pointsRight: code == 5);
                break;
            case 4 or 6:
                AddArrow(piece, -0.2f, 0.5f, ink, pointsRight: code == 6);
                AddArrow(piece, 0.2f, 0.5f, ink, pointsRight: code == 6);
                break;
            case 7:
                AddBar(piece, 0, PieceSize * 0.92f);
                break;
            case 8:
                AddBar(piece, 45, PieceSize);
                AddBar(piece, -45, PieceSize);
                break;
        }
        return piece;
    }

    private static void AddArrow(GameObject piece, float x, float size, Color32 ink, bool pointsRight)
    {
        var a = new GameObject("arrow", piece)
        {
            LocalPosition = new Vector3(x, 0, 0),
            // The arrow points to -x (left) unturned.
            LocalEuler = new Vector3(0, 0, pointsRight ? 180 : 0),
        };
        a.Add(new SpriteRenderer { Sprite = Sprites.Arrow, Color = ink, Width = size, Height = size, Order = 2 });
    }

    private static void AddBar(GameObject piece, float degrees, float length)
    {
        var b = new GameObject("bar", piece) { LocalEuler = new Vector3(0, 0, degrees) };
        b.Add(new SpriteRenderer { Sprite = Sprites.Bar, Color = Color32.White, Width = length, Height = 0.26f, Order = 2 });
    }
}

/// <summary>
/// Looks only: a button dips briefly when its arrow key judges a piece, as it does under a tap,
/// and both buttons fade once play has stopped, so the player sees that presses no longer count.
/// </summary>
public sealed class PrototypeLook : Behaviour
{
    private const float DipSeconds = 0.1f;
    private GameObject? white, black;
    private float whiteDip, blackDip;
    private bool faded;

    protected override void SceneStart()
    {
        white = GameObject.Scene?.Find("white_button");
        black = GameObject.Scene?.Find("black_button");
        faded = false;
        whiteDip = blackDip = 0;
    }

    protected override void Frame()
    {
        var left = Input.GetKeyDown(Key.Left);
        if (left) whiteDip = DipSeconds;
        else if (Input.GetKeyDown(Key.Right)) blackDip = DipSeconds;
        whiteDip = Dip(white, whiteDip);
        blackDip = Dip(black, blackDip);
        if (!Game.in_game && !faded)
        {
            faded = true;
            Fade(white);
            Fade(black);
        }
    }

    private static float Dip(GameObject? button, float left)
    {
        if (button == null) return 0;
        button.LocalScale = left > 0 ? new Vector3(0.94f, 0.94f, 1) : Vector3.One;
        return MathF.Max(0, left - Time.DeltaTime);
    }

    private static void Fade(GameObject? button)
    {
        if (button == null) return;
        // Blend towards the backdrop rather than into it, so the rim does not show through the face.
        foreach (var c in button.Components)
            if (c is Image i) i.Color = Color32.Lerp(i.Color, PrototypeScene.Backdrop, 0.65f);
        foreach (var ch in button.Children)
        {
            if (ch.Get<Image>() is { } img) img.Color = Color32.Lerp(img.Color, PrototypeScene.Backdrop, 0.65f);
            if (ch.Get<Label>() is { } l) l.Color = Color32.Lerp(l.Color, PrototypeScene.Backdrop, 0.65f);
        }
    }
}
