using Dischetto.Engine;

namespace Dischetto.Desktop;

/// <summary>
/// Raylib has its own F12 capture, built in and not switchable, which writes screenshotNNN.png into
/// the folder the window was opened in, counting from 000 each run (so over a file of that name).
/// The game's own F12 already writes into the data folder; opening the window in an empty folder
/// that is gone again straight after leaves Raylib's copy nowhere to land.
/// </summary>
internal sealed class NoStrayCaptures : IDisposable
{
    private readonly string? _previous;
    private readonly string? _empty;

    private NoStrayCaptures(string? previous, string? empty)
    {
        _previous = previous;
        _empty = empty;
    }

    /// <summary>Moves the process into an empty folder until disposed; on any failure stays where it is.</summary>
    public static NoStrayCaptures Enter()
    {
        string? previous = null, empty = null;
        try
        {
            previous = Environment.CurrentDirectory;
            empty = Directory.CreateTempSubdirectory("dischetto-opening-").FullName;
            Environment.CurrentDirectory = empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"raylib's own F12 capture may write into the working folder: {e.Message}");
        }
        return new NoStrayCaptures(previous, empty);
    }

    public void Dispose()
    {
        try
        {
            if (_previous is not null) Environment.CurrentDirectory = _previous;
            if (_empty is not null) Directory.Delete(_empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not tidy the window's opening folder: {e.Message}");
        }
    }
}
