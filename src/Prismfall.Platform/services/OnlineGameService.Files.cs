using System.Text.Json;

namespace Prismfall.Platform.Services;

public sealed partial class OnlineGameService
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private string? credentialsFrom;

    /// <summary>Where the online player's id and secret are kept.</summary>
    public string CredentialsPath => Path.Combine(dataDirectory(), CredentialsFileName);

    private string RecordPath => Path.Combine(dataDirectory(), RecordFileName);

    private OnlineRecord Record
    {
        get
        {
            var path = RecordPath;
            if (loadedFrom != path)
            {
                record = Load(path, OnlineJson.Default.OnlineRecord) ?? new OnlineRecord();
                record.Pending ??= new();
                record.ConfirmedBest ??= new();
                record.ConfirmedAchievements ??= new();
                record.BestGames ??= new();
                // A report without its id or its subject cannot be sent; one that has both keeps its id for good.
                // A hand-edited or half-written file may hold nulls where records go: they are left out, never followed.
                record.Pending.RemoveAll(static p => p == null || string.IsNullOrEmpty(p.Id) || (p.Board == null) == (p.Achievement == null));
                // A score waiting from before games had records would only be refused: it stays in the local record alone.
                record.Pending.RemoveAll(static p => p.IsScore && string.IsNullOrEmpty(p.Record));
                record.ConfirmedAchievements.RemoveAll(static a => a == null);
                foreach (var (board, game) in record.BestGames.ToArray())
                    if (game == null || string.IsNullOrEmpty(game.Record)) record.BestGames.Remove(board);
                loadedFrom = path;
            }
            return record;
        }
    }

    /// <summary>The stored player of this server, or null (none yet, damaged, or made on another server).</summary>
    private Credentials? Creds
    {
        get
        {
            var path = CredentialsPath;
            if (credentialsFrom != path)
            {
                credentialsFrom = path;
                credentials = Load(path, OnlineJson.Default.Credentials);
                if (credentials is not { Player.Length: > 0, Secret.Length: > 0 }) credentials = null;
                // A secret goes only to the server that issued it.
                else if (client == null || credentials.Server != client.Root.AbsoluteUri)
                {
                    Log.Info("game service: the stored online player belongs to another server address; it is kept and not used");
                    credentials = null;
                }
            }
            return credentials;
        }
    }

    private void SaveCredentials(Credentials c)
    {
        var path = CredentialsPath;
        try
        {
            if (File.Exists(path)) AtomicFile.MoveAside(path, "replaced");
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(c, OnlineJson.Default.Credentials), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Signed in for this run all the same; the next run makes another player.
            Log.Error("game service: the online player cannot be kept: " + e.Message);
        }
        credentialsFrom = path;
    }

    private void ForgetCredentials(string? reason)
    {
        var path = CredentialsPath;
        try
        {
            if (File.Exists(path))
            {
                if (reason == null) File.Delete(path);
                else AtomicFile.MoveAside(path, reason);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("game service: the stored online player cannot be removed: " + e.Message);
        }
        credentials = null;
        credentialsFrom = path;
    }

    private void PersistRecord()
    {
        try
        {
            AtomicFile.Write(RecordPath, JsonSerializer.SerializeToUtf8Bytes(record, OnlineJson.Default.OnlineRecord));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("game service: waiting reports cannot be written: " + e.Message);
        }
    }

    private static T? Load<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class =>
        JsonFile.Read(path, type, $"game service: '{Path.GetFileName(path)}'");
}
