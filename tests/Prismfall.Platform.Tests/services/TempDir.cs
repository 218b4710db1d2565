namespace Prismfall.Platform.Tests.Services;

/// <summary>A folder of its own for one test, removed afterwards.</summary>
public abstract class TempDirTest : IDisposable
{
    protected TempDirTest()
    {
        Dir = Path.Combine(Path.GetTempPath(), "prismfall-platform-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.Quiet = true;
        Log.Capture = Logged;
        Settings.UseValues([]);
    }

    protected string Dir { get; }

    protected List<string> Logged { get; } = new();

    /// <summary>What a test holds besides its folder (a server), let go before the folder goes.</summary>
    protected virtual void Release() { }

    public void Dispose()
    {
        Release();
        Log.Capture = null;
        Settings.UseValues([]);
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
