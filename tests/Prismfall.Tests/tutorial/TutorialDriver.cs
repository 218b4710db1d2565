using System.Numerics;
using Prismfall.Guide;
using Prismfall.Menus;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.State;
using Prismfall.Tests.Support;

namespace Prismfall.Tests.TutorialPlay;

/// <summary>Plays the tutorial scene in the headless host the way a player does: keys, taps, waiting.</summary>
public sealed class TutorialDriver
{
    public HeadlessHost Host { get; }

    private TutorialDriver(HeadlessHost host) => Host = host;

    /// <summary>A fresh run (state as at process start) opening the tutorial, optionally at a later script entry.</summary>
    public static TutorialDriver Open(int startAt = 0, string[]? language = null, int? seed = 0)
    {
        GameState.Reset(settings: startAt == 0 ? [] : [new(Tutorial.StartAtSetting, startAt.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        if (language != null) Exchange.language = language;
        var host = new HeadlessHost(seed: seed);
        Boot.Prepare(host.Engine);
        host.Start("Tutorial");
        return new TutorialDriver(host);
    }

    public GameObject Find(string name) => Host.Find(name) ?? throw new InvalidOperationException("no " + name + " in the scene");

    public string Text(string name) => Find(name).Get<Label>()!.Text;

    public Vector3 ScaleOf(string name) => Find(name).LocalScale;

    /// <summary>The oldest piece in the column, or null.</summary>
    public static GameObject? Piece => Tutorial.objects.Count > 0 ? Tutorial.objects[0] : null;

    /// <summary>Steps until a piece other than <paramref name="previous"/> is in the column, and returns it.</summary>
    public GameObject NextPiece(GameObject? previous = null)
    {
        Assert.True(Host.StepUntil(() => Piece is { } p && p != previous && p.Exists, 600), "no new piece came");
        return Piece!;
    }

    public static int CodeOf(GameObject piece) => int.Parse(piece.Name[(piece.Name.IndexOf('-') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A key going down for one frame.</summary>
    public void Press(Key key)
    {
        Host.Press(key);
        Host.Frame();
    }

    /// <summary>The right answer to a piece: its button's key, or no press at all for a wait square.</summary>
    public static Key? RightKey(int code) => code switch
    {
        2 or 6 => null,
        <= 4 => Key.A,
        _ => Key.S,
    };

    /// <summary>A wrong answer: the other key, or A on a wait square.</summary>
    public static Key WrongKey(int code) => RightKey(code) switch
    {
        Key.A => Key.S,
        _ => Key.A,
    };

    /// <summary>Answers the piece right and waits until it has left the column.</summary>
    public void AnswerRight(GameObject piece)
    {
        if (RightKey(CodeOf(piece)) is { } key) Press(key);
        Assert.True(Host.StepUntil(() => !piece.Exists, 600), "the piece was not judged");
    }
}
