namespace Dischetto.Engine;

/// <summary>Named screen builders with build indices in registration order.</summary>
public sealed class SceneRegistry
{
    private readonly List<(string name, Action builder)> _scenes = new();

    public void Register(string name, Action builder)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(builder);
        int i = IndexOf(name);
        if (i >= 0) _scenes[i] = (name, builder);
        else _scenes.Add((name, builder));
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
            if (string.Equals(_scenes[i].name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;
    public int Count => _scenes.Count;
    public string NameAt(int index) => _scenes[index].name;
    internal Action BuilderAt(int index) => _scenes[index].builder;
    public IEnumerable<string> Names => _scenes.Select(s => s.name);
}

/// <summary>Static access to screen loading.</summary>
public static class SceneManager
{
    /// <summary>Asks for a screen by name; it loads at the end of the frame. Unknown names are logged and ignored.</summary>
    public static void LoadScene(string name) => Runtime.Current.RequestLoad(name);
    public static void LoadScene(int buildIndex) => Runtime.Current.RequestLoad(buildIndex);
    public static string activeSceneName => Runtime.Current.ActiveSceneName;
    public static int activeSceneBuildIndex => Runtime.Current.ActiveSceneIndex;
}

/// <summary>The app as a whole.</summary>
public static class Application
{
    public static void Quit() => Runtime.Current.QuitRequested = true;
    public static bool isFocused => Runtime.Current.hasFocus;
    public static bool isPaused => Runtime.Current.isPaused;
}
