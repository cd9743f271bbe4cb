using System.Reflection;
using Engine;

namespace Corvane.Host;

/// <summary>The one scene of the client: the launcher, its start-up controllers and the hook hosts.</summary>
public static class ClientScene
{
    /// <summary>The scene description shipped inside this program.</summary>
    public static string ReadDescription()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("scene.main.json")
                           ?? throw new InvalidOperationException("the scene description is missing from the program");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Builds the scene; its components wake up inside this call.</summary>
    public static List<GameObject> Load()
    {
        GameWiring.Install();
        return ObjectTemplate.LoadScene(ReadDescription(), "scene/main");
    }
}
