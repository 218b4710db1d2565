using Prismfall.Desktop;
using Prismfall.Platform;
using Prismfall.State;

namespace Prismfall.Tests.Menus;

/// <summary>What the player is told when the save file or a link lets the game down.</summary>
public class NoticeTests
{
    private static string TextOf(GameObject o) => o.Get<Label>()!.Text;

    /// <summary>The menu opened over a save file that is held locked (unreadable) or damaged, up to the end of its fade-in.</summary>
    private static MenuWorld OpenOver(string file, string language, out FileStream? lockHeld)
    {
        var w = new MenuWorld(language);
        w.Save(() => { Exchange.npa = "0"; Exchange.best_scores = [63, 151, 7]; });
        lockHeld = null;
        if (file == "damaged") File.WriteAllBytes(w.SavePath, [0, 1, 2, 3, 4, 5]);
        else lockHeld = new FileStream(w.SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        w.OpenMenu();
        w.Host.Seconds(1.2f);
        return w;
    }

    [Theory]
    [InlineData("locked", "English", "Progress not loaded", "Nothing is saved until you restart the game")]
    [InlineData("locked", "Spanish", "Progreso no cargado", "No se guarda nada hasta que reinicies el juego")]
    [InlineData("damaged", "Italian", "Salvataggio danneggiato", "I tuoi progressi ripartono dall'inizio.")]
    [InlineData("damaged", "French", "Sauvegarde endommagée", "Vos progrès repartent du début.")]
    public void A_save_that_cannot_be_used_is_told_once_in_the_players_language_with_where_the_file_is(
        string file, string language, string title, string tail)
    {
        using var w = OpenOver(file, language, out var held);
        using (held)
        {
            var panel = w.Find(NoticeBoard.RootName);
            Assert.True(panel.Visible);
            var card = panel.Child("card")!;
            Assert.Equal(title, TextOf(card.Child("title")!));
            Assert.StartsWith(tail, TextOf(card.Child("tail")!));
            // The path is shown broken into lines; joined again it names the file as it is now on disk.
            var shown = TextOf(card.Child("file")!).Replace("\n", "", StringComparison.Ordinal);
            Assert.Equal(FileManagement.problem_file, shown);
            Assert.True(File.Exists(shown));
            if (file == "damaged") Assert.Contains(".damaged-", shown, StringComparison.Ordinal);
            else Assert.Equal(w.SavePath, shown);
            // The last line keeps a full gap above the button, as the other texts keep between them.
            var last = card.Child("tail")!;
            var ok = card.Child("notice_ok")!;
            Assert.True(last.LocalPosition.Y - NoticeBoard.Height(last.Get<Label>()!) / 2 >= ok.LocalPosition.Y + ok.Get<Button>()!.Height / 2 + 0.35f);

            // Escape closes the card and is not the menu's first press toward quitting.
            w.Press(Key.Escape);
            Assert.False(GameObject.Alive(w.Host.Find(NoticeBoard.RootName)));
            Assert.False(w.Menu.clicked_before);
            w.Host.Frames(3);

            // Told once: the next visit of the menu says nothing.
            w.Visit("Menu");
            w.Host.Seconds(1.2f);
            Assert.False(GameObject.Alive(w.Host.Find(NoticeBoard.RootName)));
        }
    }

    [Theory]
    [InlineData("English", "Progress not saved")]
    [InlineData("Italian", "Progressi non salvati")]
    public void A_save_that_cannot_be_written_is_told_once_and_the_progress_stays_in_memory(string language, string title)
    {
        using var w = new MenuWorld(language);
        w.Save(() => { Exchange.npa = "0"; Exchange.best_scores = [63, 151, 7]; });
        w.OpenMenu();
        w.Host.Seconds(1.2f);
        Assert.False(GameObject.Alive(w.Host.Find(NoticeBoard.RootName)));
        var before = File.ReadAllBytes(w.SavePath);
        try
        {
            // A read-only folder or a full disk, as the save meets it.
            FileManagement.WrapSaveStream = _ => throw new UnauthorizedAccessException("read-only folder");
            Exchange.best_scores[0] = 64;
            FileManagement.SaveData();
            w.Visit("Menu");
            w.Host.Seconds(1.2f);
            var card = w.Find(NoticeBoard.RootName).Child("card")!;
            Assert.Equal(title, TextOf(card.Child("title")!));
            Assert.Equal(w.SavePath, TextOf(card.Child("file")!).Replace("\n", "", StringComparison.Ordinal));
            w.Press(Key.Escape);
            w.Host.Frames(3);

            // Once a run: the next failure says nothing more, and the file and the progress stay as they were.
            FileManagement.SaveData();
            w.Visit("Menu");
            w.Host.Seconds(1.2f);
            Assert.False(GameObject.Alive(w.Host.Find(NoticeBoard.RootName)));
            Assert.Equal(before, File.ReadAllBytes(w.SavePath));
            Assert.Equal(64, Exchange.best_scores[0]);
        }
        finally { FileManagement.WrapSaveStream = null; }
    }

    [Fact]
    public void A_locked_save_is_never_overwritten_in_that_run_and_loads_in_the_next()
    {
        using (var w = OpenOver("locked", "English", out var held))
        {
            // The lock may be gone a moment later: the run still writes nothing over the file it could not read.
            held!.Dispose();
            var before = File.ReadAllBytes(w.SavePath);
            Assert.Equal([0, 0, 0], Exchange.best_scores);

            Exchange.best_scores[0] = 9;
            Exchange.game_audio = false;
            FileManagement.SaveData();
            w.Visit("Menu");
            FileManagement.SaveData();
            Assert.Equal(before, File.ReadAllBytes(w.SavePath));

            // The next run reads the player's records.
            var path = w.SavePath;
            FileManagement.ResetState();
            Exchange.ResetToInitialValues();
            FileManagement.LoadData();
            Assert.Equal(path, FileManagement.path);
            Assert.Equal([63, 151, 7], Exchange.best_scores);
        }
    }

    [Fact]
    public void The_notice_takes_the_clicks_and_the_consent_question_below_comes_after_it()
    {
        // Starting over means the consent question again, under the notice.
        using var w = OpenOver("damaged", "English", out _);
        Assert.True(w.Find(NoticeBoard.RootName).Visible);
        Assert.True(w.Find("privacy_container").Visible);
        // On the consent's wide button, beside the notice's narrower one.
        var accept = w.Find("policy_accept_en").Position;
        w.Host.ClickWorld(new System.Numerics.Vector2(accept.X + 2.3f, accept.Y));
        w.Host.Frames(2);
        Assert.False(w.Find("ads_en").Visible);
        Assert.True(w.Find(NoticeBoard.RootName).Visible);

        w.Tap("notice_ok");
        w.Host.Frame();
        Assert.False(GameObject.Alive(w.Host.Find(NoticeBoard.RootName)));
        w.Tap("policy_accept_en");
        w.Host.Frame();
        Assert.True(w.Find("ads_en").Visible);
    }

    // A link that nothing on the system opens: refused at once, or the opener finds no program a moment later.
    [Theory]
    [InlineData("Info", "refused", "English", "Nothing on this computer can open this link.")]
    [InlineData("Info", "later", "Italian", "Nessun programma può aprire questo link.")]
    [InlineData("Info", "refused", "Spanish", "Ningún programa puede abrir este enlace.")]
    [InlineData("Info", "later", "French", "Aucun programme ne peut ouvrir ce lien.")]
    [InlineData("Menu", "refused", "Italian", "Nessun programma può aprire questo link.")]
    [InlineData("Menu", "later", "English", "Nothing on this computer can open this link.")]
    public void A_link_that_cannot_be_opened_says_so_for_a_few_seconds(string scene, string outcome, string language, string text)
    {
        using var w = new MenuWorld(language);
        w.Opener.Outcome = outcome;
        // The menu chooses the language the other screens speak.
        w.OpenMenu();
        if (scene != "Menu") w.Visit(scene);
        w.Host.Seconds(1.2f);
        w.Tap("twitter");
        w.Host.Frame();

        var toast = w.Find(Toast.RootName);
        Assert.True(toast.Visible);
        Assert.Equal(text, TextOf(toast.Child("text")!));
        w.Host.Seconds(Toast.Seconds + 0.2f);
        Assert.False(GameObject.Alive(w.Host.Find(Toast.RootName)));
    }

    [Fact]
    public void A_link_that_opens_says_nothing()
    {
        using var w = new MenuWorld();
        w.Host.Start("Scene/Info");
        w.Host.Frame();
        w.Tap("twitter");
        w.Host.Frame();
        Assert.Null(w.Host.Find(Toast.RootName));
    }
}
