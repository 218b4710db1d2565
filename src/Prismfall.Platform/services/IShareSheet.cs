namespace Prismfall.Platform.Services;

/// <summary>The platform's share sheet: a subject, a text and one file; the player picks where they go.</summary>
public interface IShareSheet
{
    /// <summary>Offers the file with its subject and text; the picture, when given, is what the file shows. An empty path offers the text alone.</summary>
    void Share(string subject, string text, string filePath, RgbImage? picture);
}

/// <summary>Only logs what would be shared: the stand-in until the game installs its own sheet.</summary>
public sealed class LoggingShareSheet : IShareSheet
{
    public void Share(string subject, string text, string filePath, RgbImage? picture) =>
        Log.Info(filePath.Length == 0 ? $"share: \"{subject}\"" : $"share: \"{subject}\" with {Path.GetFileName(filePath)}");
}
