using System.Security.Cryptography;
using Corvane.ServerKit;
using Engine;
using Engine.Platform;
using ReZovodiza;

namespace Corvane.Host;

/// <summary>
/// The developer run: a developer game server inside this process on a free loopback port, this
/// run's server choice pointed at it (nothing stored), one salt made for the run and shared with
/// it, a platform account from the memory-only settings, and the walk through the screens (the
/// new-player one when the server treats the player as new).
/// </summary>
public sealed class DevServerRun : IDisposable
{
    private const string kSaltChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!#$%*+-.:=?@^_~";

    private readonly DevGameServer m_Server;

    private DevServerRun(DevGameServer server, WalkScript walk)
    {
        m_Server = server;
        this.walk = walk;
    }

    public WalkScript walk { get; }

    public int port => m_Server.port;

    /// <summary>
    /// Starts the server and sets the run up; call after the settings store is open, before the scene loads.
    /// With <paramref name="stillClock"/> the server's wall clock stands at that instant.
    /// </summary>
    public static DevServerRun Start(double lifetimeSeconds, bool newPlayer = false, DateTimeOffset? stillClock = null)
    {
        var salt = RandomNumberGenerator.GetString(kSaltChars, LoginDataCenter.kSaltLength);
        var server = new DevGameServer(salt, 0, lifetimeSeconds, static line => Debug.Log(line), newPlayer);
        if (stillClock is { } at) server.StillClock(at);
        server.Start();
        SettingsStore.SetString(LoginDataCenter.kSaltKey, salt);
        SettingsStore.SetString(LocalGameSdk.kOpenIdKey, "dev-player");
        SettingsStore.SetString(LocalGameSdk.kTokenKey, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        return new DevServerRun(server, WalkScript.LoadDefault(newPlayer ? "walk_newplayer" : "walk"));
    }

    /// <summary>Points this run's server choice at the developer server; call after the wiring is installed.</summary>
    public void PointServerChoice()
    {
        var port = m_Server.port;
        GameWiring.UseServerRows(() => ServerRows(port));
    }

    // The table's servers, every one of them at the loopback port.
    internal static IEnumerable<ServerChoiceAndroid> ServerRows(int port)
    {
        foreach (var row in NetworkServerCenter.TableRows() ?? Array.Empty<ServerChoiceAndroid>())
        {
            var copy = row.Clone();
            copy.DomainNameOrIP = "127.0.0.1";
            copy.ServerPort = (uint)port;
            yield return copy;
        }
    }

    public void Dispose() => m_Server.Dispose();
}
