using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Prismfall.Platform;

/// <summary>
/// Reads a JSON file the game keeps: a damaged one is moved aside for a look later, and one that is there but
/// cannot be read (or a damaged one stuck in place) is held, so that this run's empty stand-in never replaces it.
/// </summary>
public static class JsonFile
{
    /// <summary>The file's value; null when it is missing, damaged or unreadable (each logged under <paramref name="what"/>).</summary>
    public static T? Read<T>(string path, JsonTypeInfo<T> type, string what) where T : class
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), type);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            try
            {
                var aside = AtomicFile.MoveAside(path, "damaged");
                Log.Error($"{what} is damaged ({e.Message}); moved aside to '{aside}'");
            }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{what} is damaged ({e.Message}) and cannot be moved aside: {m.Message}");
                AtomicFile.Hold(path);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} cannot be read: {e.Message}; it is kept as it is for this run");
            AtomicFile.Hold(path);
            return null;
        }
    }
}
