using System.Numerics;
using Prismfall.Art;
using Prismfall.Online;
using Prismfall.Platform;
using Prismfall.Platform.Services;

namespace Prismfall.Scenes;

/// <summary>
/// Shows one screen of the outside services over a stand-in screen, for looking at them:
/// "--ServiceDemo:Show=" achievements, leaderboards, signin, banner, interstitial, message18 or message19.
/// The game service runs over a folder of its own in the cache, filled with some progress, never the player's.
/// </summary>
public static class ServiceDemoScene
{
    public static void Build(Scene s)
    {
        var bg = s.CreateRoot("background");
        bg.Layer = Layers.Background;
        bg.Add(new SpriteRenderer { Sprite = Sprites.Background, Width = 9, Height = 16 });

        // Something like a level behind the service's screens: pieces in the column and the colour buttons.
        for (var i = 0; i < 3; i++)
        {
            var p = s.CreateRoot("piece" + i);
            p.LocalPosition = new Vector3(0, 4.5f - 3.2f * i, 0);
            p.Add(new SpriteRenderer { Sprite = Sprites.Square, Color = DemoScene.Palette[i + 1], Width = 1.4f, Height = 1.4f });
        }
        for (var i = 0; i < 4; i++)
        {
            var b = s.CreateRoot("button" + i);
            b.LocalPosition = new Vector3(-3.3f + 2.2f * i, -5.4f, 0);
            b.Add(new Image { Sprite = Sprites.ButtonRound, Color = DemoScene.Palette[i], Width = 1.7f, Height = 1.7f });
        }
        Login.AddTo(s);
        s.CreateRoot("service_demo").Add<ServiceDemo>();
    }
}

/// <summary>Opens the screen the setting names once the scene has started.</summary>
public sealed class ServiceDemo : Behaviour
{
    protected override void SceneStart()
    {
        var show = Settings.Get("ServiceDemo:Show", "achievements");
        var dir = Path.Combine(Application.TemporaryCachePath, "service-demo");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        if (show != "signin") File.WriteAllText(Path.Combine(dir, LocalGameService.FileName), SampleStore());
        ServiceHub.GameService = new LocalGameService(() => dir);
        GoogleLogin.StartClientConfiguration();
        switch (show)
        {
            case "achievements": ServiceHub.GameService.ShowAchievements(); break;
            case "leaderboards": ServiceHub.GameService.ShowLeaderboards(); break;
            case "signin": ServiceHub.GameService.SignIn(static _ => { }); break;
            case "message18": Login.ShowMessage(Login.MessageSigningIn); break;
            case "message19": Login.ShowMessage(Login.MessageFailed); break;
            case "banner":
                var banner = ServiceHub.Ads.CreateBanner("", AdSize.Banner, AdPosition.Bottom);
                banner.LoadAd(Ads.CreateAdRequest());
                break;
            case "interstitial":
                var ad = ServiceHub.Ads.CreateInterstitial("");
                ad.OnAdLoaded += (_, _) => ad.Show();
                ad.LoadAd(Ads.CreateAdRequest());
                break;
            default: Log.Error("ServiceDemo:Show: nothing called '" + show + "'"); break;
        }
    }

    private static string SampleStore()
    {
        var ach = State.Exchange.google_achievements;
        var lb = State.Exchange.google_leaderboard;
        var at = DateTimeOffset.Now.AddDays(-2);
        string Post(long score, int hours) => $"{{ \"score\": {score}, \"at\": \"{at.AddHours(hours):O}\" }}";
        return $$"""
        {
          "scores": { "{{lb[0]}}": 57, "{{lb[1]}}": 21 },
          "achievements": {
            "{{ach[0, 0]}}": 100, "{{ach[0, 1]}}": 100, "{{ach[0, 2]}}": 100, "{{ach[0, 3]}}": 100,
            "{{ach[1, 0]}}": 100, "{{ach[1, 1]}}": 100
          },
          "recent": {
            "{{lb[0]}}": [ {{Post(57, 30)}}, {{Post(30, 20)}}, {{Post(12, 2)}} ],
            "{{lb[1]}}": [ {{Post(21, 40)}}, {{Post(8, 35)}} ]
          },
          "profile": { "name": "Anna" }
        }
        """;
    }
}
