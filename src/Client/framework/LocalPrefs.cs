/*
 * Passes each read and write straight to the engine's SettingsStore under the caller's key,
 * keeping no copy here.
 */
using Engine;

namespace Corvane.Framework;

/// <summary>The program's stored settings: text and integer values by key.</summary>
public static class LocalPrefs
{
    public static string GetString(string key) => SettingsStore.GetString(key, "");
    public static string GetString(string key, string defaultValue) => SettingsStore.GetString(key, defaultValue);
    /// <summary>
    /// Hands the store 0 as the fallback, so a result of 0 may be a stored 0; HasKey can tell.
    /// </summary>
    public static int GetInt(string key) => SettingsStore.GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => SettingsStore.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => SettingsStore.SetString(key, value);
    public static void SetInt(string key, int value) => SettingsStore.SetInt(key, value);
    public static bool HasKey(string key) => SettingsStore.HasKey(key);
}
